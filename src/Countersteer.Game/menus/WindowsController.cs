using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Kit;

namespace Countersteer.Game.Menus;

/// <summary>
/// The scene's window stack: which window is open, the windows opened on top of the main window
/// (oldest first), and the back key and on-screen back button. One window is open at a time.
/// Back from the main window runs <see cref="MainWindowBackAction"/>; back while a message box
/// is on show answers the box as its cancel button.
/// </summary>
public sealed class WindowsController : SingleInstance<WindowsController>
{
    /// <summary>The root window, opened at start and never kept in the history.</summary>
    public Window? MainWindow;

    /// <summary>The on-screen back button, active exactly while the history is not empty.</summary>
    public SceneObject? BackButton;

    /// <summary>
    /// Runs when back (Escape, the system back button or the pad's east button) is asked for while
    /// the main window is current; the main menu sets it to ask whether to quit. Empty: back does nothing there.
    /// </summary>
    public Action? MainWindowBackAction;

    [NotCloned] private readonly List<Window> _windowsHistory = new();

    /// <summary>The windows opened on top of the main window; the last one is the top.</summary>
    public IReadOnlyList<Window> WindowsHistory => _windowsHistory;

    /// <summary>The open window, or null.</summary>
    public Window? CurrentWindow { get; private set; }

    /// <summary>Whether any window is open on top of the main window.</summary>
    public bool HasWindowsHistory => _windowsHistory.Count > 0;

    /// <summary>Closes the current window and opens <paramref name="window"/> on top of the history.</summary>
    public void OpenWindow(Window window)
    {
        if (ReferenceEquals(window, CurrentWindow)) return;
        CloseCurrent();
        _windowsHistory.Add(window);
        CurrentWindow = window;
        window.Open();
    }

    /// <summary>
    /// One step back: the current window's custom back action when it has one (unless
    /// <paramref name="ignoreCustomBackAction"/>), else back to the previous window or the main one.
    /// </summary>
    public void OnBack(bool ignoreCustomBackAction)
    {
        if (!ignoreCustomBackAction && CurrentWindow?.CustomBackAction is { } custom)
        {
            custom();
            return;
        }
        if (_windowsHistory.Count > 0) _windowsHistory.RemoveAt(_windowsHistory.Count - 1);
        CloseCurrent();
        // The previous window stays in the history; it is not pushed again.
        var next = _windowsHistory.Count > 0 ? _windowsHistory[^1] : MainWindow;
        CurrentWindow = next;
        next?.Open();
    }

    /// <inheritdoc />
    protected override void OnInstanceCreated()
    {
        // Every window starts hidden; only the stack opens them. The scene may still be turning its
        // roots on one by one, so "active" is judged by the objects' own flags.
        foreach (var window in Runtime.FindComponents<Window>(includeInactive: true))
            if (IsActiveInTree(window.SceneObject)) window.SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (MainWindow is null) return;
        MainWindow.Open();
        CurrentWindow = MainWindow;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Back is taken only when there is something to go back from, so with no window open (in a
        // race) the press is left for the pause menu.
        if (BackWentDown() && (FrontMessageBox() is not null || CurrentWindow is not null))
        {
            _ = Input.Take(Key.Escape) | Input.Take(Key.Back) | Input.Take(PadButton.East);
            Back();
        }
        BackButton?.SetActive(HasWindowsHistory);
    }

    private bool BackWentDown() =>
        Input.WentDown(Key.Escape) || Input.WentDown(Key.Back) || Input.PadWentDown(PadButton.East);

    // A message box on show answers back first, as its cancel button; then the stack goes back.
    private void Back()
    {
        if (FrontMessageBox() is { } box)
        {
            box.OnCancel();
            return;
        }
        if (CurrentWindow is null) return;
        if (ReferenceEquals(CurrentWindow, MainWindow)) MainWindowBackAction.SafeInvoke();
        else OnBack(false);
    }

    private MessageBox? FrontMessageBox()
    {
        var boxes = Runtime.FindComponents<MessageBox>();
        for (var i = boxes.Count - 1; i >= 0; i--)
            if (boxes[i].IsAlive) return boxes[i];
        return null;
    }

    private void CloseCurrent()
    {
        CurrentWindow?.Close();
        CurrentWindow = null;
    }

    private static bool IsActiveInTree(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (!o.ActiveSelf) return false;
        return true;
    }
}
