using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus;

/// <summary>How scene builders make animated windows and the scene's window stack.</summary>
public static class WindowFactory
{
    /// <summary>
    /// A window element stretched over <paramref name="parent"/> with the standard show/hide
    /// animator (real time), the UI's window sounds and a focus scope for the keyboard and gamepad. The parent may be a canvas or a template.
    /// </summary>
    public static T CreateWindow<T>(SceneObject parent, string name, ShowHideOptions? options = null)
        where T : WindowWithShowHideAnimators, new()
    {
        var element = UiFactory.CreateElement(parent, name).Stretch();
        ShowHideAnimator.AddTo(element.SceneObject, options);
        // The keyboard and gamepad move the focus among the window's own buttons.
        element.SceneObject.AddComponent<FocusScope>();
        var window = element.SceneObject.AddComponent<T>();
        window.ShowClip = UiClips.WindowShow;
        window.HideClip = UiClips.WindowHide;
        return window;
    }

    /// <summary>
    /// The scene's <see cref="WindowsController"/>: it opens <paramref name="mainWindow"/> at start
    /// and shows <paramref name="backButton"/>, whose click goes one step back, while there is history.
    /// </summary>
    public static WindowsController CreateController(Scene scene, Window? mainWindow, Button? backButton = null)
    {
        var controller = scene.CreateObject(nameof(WindowsController)).AddComponent<WindowsController>();
        controller.MainWindow = mainWindow;
        controller.BackButton = backButton?.SceneObject;
        backButton?.AddBuiltInListener(GoBack);
        return controller;
    }

    // Static, so a clone of a template with this button still reaches the live controller.
    private static void GoBack() => WindowsController.Instance?.OnBack(false);
}
