using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class QuitFromMainWindowTests
{
    [Theory]
    [InlineData("no by key", false)]
    [InlineData("no by back", false)]
    [InlineData("yes by key", true)]
    [InlineData("yes by click", true)]
    public void BackOnTheMainWindowAsksBeforeQuitting(string answer, bool quits)
    {
        var rig = new MenuRig();
        WindowsController? controller = null;
        rig.Load("Menu", (scene, canvas) =>
        {
            var main = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "StandInMain");
            var play = UiFactory.CreateButton(main.SceneObject, "Play", "Play");
            controller = WindowFactory.CreateController(scene, main);
            controller.MainWindowBackAction = QuitConfirmation.Ask;
        });
        var host = rig.Host;
        host.RunSeconds(0.35f);

        host.Tap(Key.Escape);
        var box = rig.Runtime.FindComponent<MessageBox>()!;
        Assert.Equal(QuitConfirmation.Question, box.MessageText!.Text);
        Assert.Equal(("Yes", "No"), (box.ApplyButtonText!.Text, box.CancelButtonText!.Text));
        // The keyboard starts on "No", so a stray Return does not quit.
        host.Tap(Key.Down);
        Assert.Same(box.CancelButton, UiSystem.Of(rig.Runtime).FocusedButton);

        switch (answer)
        {
            case "no by key": host.Tap(Key.Return); break;
            // Back on the pad, pressed while the box is open, counts as "No" and does not raise
            // the question again.
            case "no by back": host.TapPad(PadButton.East); break;
            case "yes by key":
                // Focus starts on "No", so Left has to move it to "Yes" before Return can confirm.
                host.Tap(Key.Left);
                host.Tap(Key.Return);
                break;
            default: host.ClickOn(box.ApplyButton!); break;
        }
        host.Step();
        Assert.False(box.SceneObject.IsAlive);
        Assert.Null(rig.Runtime.FindComponent<MessageBox>());
        Assert.Equal(quits, rig.Runtime.App.QuitRequested);
        Assert.Equal(0, rig.Runtime.App.ExitCode);
        // Either answer leaves the main window current, since back has no earlier window to return
        // to here.
        Assert.Same(controller!.MainWindow, controller.CurrentWindow);
        Assert.Empty(rig.Errors);
    }
}
