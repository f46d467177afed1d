/*
 * Checks the menu's window controller and the windows it shows and hides. The nested Menu builds a
 * scene with three windows, a back button and a controller; a test opens windows or goes back,
 * runs the host for a set time, then reads the history, the current window and the objects' active
 * state. History and current window change in the call itself, while a hide finishes later, so a
 * test waits before it expects a hidden window's object to be off.
 */
using System.Numerics;
using Countersteer.Engine.Animation;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class WindowStackTests
{
    // Past the first-show wait and the hide delay (both 0.3 s).
    private const float Settle = 0.35f;

    /// <summary>
    /// The four ways back must act alike, so each is run through the same two steps: from B to A,
    /// then from A to the main window.
    /// </summary>
    [Theory]
    [InlineData("call")]
    [InlineData("key")]
    [InlineData("pad")]
    [InlineData("button")]
    public void OpeningRecordsHistoryAndBackReturnsToTheMainWindow(string backBy)
    {
        var menu = Menu.Build();
        var c = menu.Controller;
        menu.Rig.Host.RunSeconds(Settle);
        Assert.Same(menu.Main, c.CurrentWindow);
        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.False(menu.A.SceneObject.ActiveSelf);
        Assert.False(menu.B.SceneObject.ActiveSelf);
        Assert.False(menu.Back.SceneObject.ActiveSelf);

        c.OpenWindow(menu.A);
        c.OpenWindow(menu.B);
        menu.Rig.Host.Step();
        // The main window is not recorded in the history. An empty history therefore means that
        // the main window is current, and the back button is off just then.
        Assert.Equal([menu.A, menu.B], c.WindowsHistory);
        Assert.Same(menu.B, c.CurrentWindow);
        Assert.True(menu.Back.SceneObject.ActiveSelf);

        menu.GoBack(backBy);
        Assert.Equal([menu.A], c.WindowsHistory);
        Assert.Same(menu.A, c.CurrentWindow);
        // B is already out of the history, but its object stays on until the hide delay is over.
        menu.Rig.Host.RunSeconds(Settle);
        Assert.False(menu.B.SceneObject.ActiveSelf);
        Assert.True(menu.A.SceneObject.ActiveSelf);
        Assert.True(menu.Back.SceneObject.ActiveSelf);

        menu.GoBack(backBy);
        Assert.Empty(c.WindowsHistory);
        Assert.Same(menu.Main, c.CurrentWindow);
        menu.Rig.Host.RunSeconds(Settle);
        Assert.False(menu.A.SceneObject.ActiveSelf);
        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.False(menu.Back.SceneObject.ActiveSelf);
        Assert.Empty(menu.Rig.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryWindowStartsHiddenWhereverTheSceneBuildsTheController(bool controllerFirst)
    {
        // With controllerFirst the controller starts with no main window and gets it only once the
        // windows exist, so it cannot settle which ones to hide at the moment it is created.
        var menu = Menu.Build(controllerFirst);
        menu.Rig.Host.RunSeconds(Settle);

        Assert.True(menu.Main.SceneObject.ActiveSelf);
        Assert.False(menu.A.SceneObject.ActiveSelf);
        Assert.False(menu.B.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpeningTheCurrentWindowAgainChangesNothingAndReplaysNothing()
    {
        var menu = Menu.Build();
        menu.Controller.OpenWindow(menu.A);
        // One second covers the 0.3 s first-show wait and the show animation, so the second
        // OpenWindow meets a window at rest.
        menu.Rig.Host.RunSeconds(1f);
        var animator = menu.A.GetComponent<Animator>()!;
        Assert.Equal(ShowHideAnimator.Shown, animator.StateName);

        menu.Controller.OpenWindow(menu.A);

        Assert.Equal([menu.A], menu.Controller.WindowsHistory);
        // No coroutine, no set trigger and no playing source together show that the second call
        // started neither a show nor its sound.
        Assert.Null(menu.A.ShowHideCoroutine);
        Assert.False(animator.IsTriggerSet(ShowHideAnimator.ShowTrigger));
        Assert.DoesNotContain(SoundControllerInUI.Instance!.SourcePool, s => s.IsPlaying);
    }

    [Fact]
    public void TheBackKeyOnTheMainWindowDoesNothingButABackCallReopensIt()
    {
        var menu = Menu.Build();
        menu.Rig.Host.RunSeconds(Settle);

        menu.Rig.Host.Tap(Key.Escape);
        Assert.Same(menu.Main, menu.Controller.CurrentWindow);
        // A null coroutine shows that the key did not even start a hide, which a check of the
        // active state alone could miss.
        Assert.Null(menu.Main.ShowHideCoroutine);

        // Its hide starts and is at once replaced by a show, so the object stays on.
        menu.Controller.OnBack(false);
        // The wait outlasts the hide delay, so a hide that had not been cancelled would have
        // turned the object off by now.
        menu.Rig.Host.RunSeconds(Settle);
        Assert.Same(menu.Main, menu.Controller.CurrentWindow);
        Assert.Empty(menu.Controller.WindowsHistory);
        Assert.True(menu.Main.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACustomBackActionRunsInsteadOfBackUntilBackIsToldToIgnoreIt()
    {
        var menu = Menu.Build();
        var asked = 0;
        menu.A.CustomBackAction = () => asked++;
        menu.Controller.OpenWindow(menu.A);
        menu.Rig.Host.RunSeconds(Settle);

        menu.Rig.Host.Tap(Key.Escape);
        menu.Rig.Host.ClickOn(menu.Back);
        // One from the key and one from the button: both ways back run the custom action, and
        // neither touches the history.
        Assert.Equal(2, asked);
        Assert.Same(menu.A, menu.Controller.CurrentWindow);
        Assert.Equal([menu.A], menu.Controller.WindowsHistory);
        Assert.Null(menu.A.ShowHideCoroutine);

        // Passing true skips the custom action, so the count stays at 2 and the window really
        // closes.
        menu.Controller.OnBack(true);
        Assert.Equal(2, asked);
        Assert.Same(menu.Main, menu.Controller.CurrentWindow);
        Assert.Empty(menu.Controller.WindowsHistory);
    }

    [Fact]
    public void OnlyACompletedFirstShowWaitsAndLaterShowsStartAtOnce()
    {
        var menu = Menu.Build();
        var a = menu.A;
        var animator = a.GetComponent<Animator>()!;

        a.Open();
        // 0.2 s is still inside the 0.3 s wait, so the animator has not been told to show yet.
        menu.Rig.Host.RunSeconds(0.2f);
        Assert.False(a.IsInitialized);
        Assert.Equal(ShowHideAnimator.Hidden, animator.StateName);

        // Cut short during its wait, the first show waits in full again.
        a.Close();
        a.Open();
        // 0.4 s have passed since the first Open but only 0.2 s since the second. If the earlier
        // wait counted, the window would be initialized by now.
        menu.Rig.Host.RunSeconds(0.2f);
        Assert.False(a.IsInitialized);
        Assert.Equal(ShowHideAnimator.Hidden, animator.StateName);
        // 0.2 + 0.15 = 0.35 s since the second Open, just past the full wait.
        menu.Rig.Host.RunSeconds(0.15f);
        Assert.True(a.IsInitialized);
        Assert.NotEqual(ShowHideAnimator.Hidden, animator.StateName);

        a.Close();
        menu.Rig.Host.RunSeconds(Settle);
        Assert.False(a.SceneObject.ActiveSelf);
        a.Open();
        // An initialized window has nothing to wait for, so Open starts no coroutine and the
        // animator reaches Showing on the next step.
        Assert.Null(a.ShowHideCoroutine);
        menu.Rig.Host.Step();
        Assert.Equal(ShowHideAnimator.Showing, animator.StateName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HidingTurnsTheWindowOffAfterItsDelayInRealTimeUnlessItIsReopened(bool reopen)
    {
        var menu = Menu.Build();
        var a = menu.A;
        a.Open();
        menu.Rig.Host.RunSeconds(Settle);
        // Stopping scaled time proves that the hide delay counts real time; on scaled time the
        // window would never turn off.
        menu.Rig.Runtime.Time.Scale = 0f;

        a.Close();
        menu.Rig.Host.RunSeconds(0.25f);
        Assert.True(a.SceneObject.ActiveSelf);
        // At 0.25 s the hide is still pending, so reopening has to cancel it. Otherwise it would
        // fire at 0.3 s and the check at 0.35 s would find the window off.
        if (reopen) a.Open();
        menu.Rig.Host.RunSeconds(0.1f);
        Assert.Equal(reopen, a.SceneObject.ActiveSelf);

        // A further half second catches a hide that comes late, and lets the reopened window reach
        // Shown while the time scale is still 0.
        menu.Rig.Host.RunSeconds(0.5f);
        Assert.Equal(reopen, a.SceneObject.ActiveSelf);
        if (reopen) Assert.Equal(ShowHideAnimator.Shown, a.GetComponent<Animator>()!.StateName);
    }

    [Fact]
    public void EnableAndDisableActionsFollowTheWindowObjectAndTheHideSoundComesBeforeItsTrigger()
    {
        var menu = Menu.Build();
        var seen = new List<string>();
        menu.A.OnEnableAction = () => seen.Add("on");
        menu.A.OnDisableAction = () => seen.Add("off");
        menu.Controller.OpenWindow(menu.A);
        menu.Rig.Host.RunSeconds(Settle);

        // Both steps of the hide made to leave a log line, so their order shows: every UI source
        // busy with no template for another, and an animator without the hide trigger.
        var player = SoundControllerInUI.Instance!;
        foreach (var source in player.SourcePool)
        {
            // Two seconds outlast the 0.35 s wait below, so no source becomes free during the
            // hide.
            source.Clip = ClipGenerator.Click("Long", seconds: 2f);
            source.Play();
        }
        player.SourceRef = null;
        menu.A.GetComponent<Animator>()!.Graph = null;
        menu.Controller.OnBack(false);
        menu.Rig.Host.RunSeconds(Settle);

        Assert.Equal(["on", "off"], seen);
        // IndexOf and FindIndex give -1 for a missing line. Asking for sound >= 0 and trigger >
        // sound thus checks that both lines were logged as well as their order.
        var sound = menu.Rig.Errors.ToList().IndexOf("The UI sound player has no source template");
        var trigger = menu.Rig.Errors.ToList().FindIndex(e => e.Contains("no trigger 'Hide'", StringComparison.Ordinal));
        Assert.True(sound >= 0 && trigger > sound, string.Join("\n", menu.Rig.Errors));
    }

    /// <summary>A menu scene: main window, windows A and B, a back button and the controller.</summary>
    private sealed class Menu
    {
        public required MenuRig Rig { get; init; }
        public required WindowsController Controller { get; init; }
        public required WindowWithShowHideAnimators Main { get; init; }
        public required WindowWithShowHideAnimators A { get; init; }
        public required WindowWithShowHideAnimators B { get; init; }
        public required Button Back { get; init; }

        /// <summary>
        /// Builds the scene with the controller made after the windows, or before them when
        /// controllerFirst is set. The locals are filled inside the callback given to Load, which
        /// has to run before Load returns for the non-null marks at the end to hold.
        /// </summary>
        public static Menu Build(bool controllerFirst = false)
        {
            var rig = new MenuRig();
            WindowWithShowHideAnimators? main = null, a = null, b = null;
            Button? back = null;
            WindowsController? controller = null;
            rig.Load("Menu", (scene, canvas) =>
            {
                // A controller made before the windows finds them still turning on.
                if (controllerFirst)
                {
                    controller = WindowFactory.CreateController(scene, null);
                    canvas = UiFactory.CreateCanvas(scene, "LaterCanvas").SceneObject;
                }
                main = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "Main");
                a = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "A");
                b = WindowFactory.CreateWindow<WindowWithShowHideAnimators>(canvas, "B");
                back = UiFactory.CreateButton(canvas, "Back", "Back");
                back.Rect().Place(Vector2.Zero, new Vector2(16f, 16f), new Vector2(120f, 48f));
                if (controllerFirst)
                {
                    // The controller was created before these objects, so its main window and back
                    // button are handed over now, still within the scene build.
                    controller!.MainWindow = main;
                    controller.BackButton = back.SceneObject;
                }
                else
                {
                    controller = WindowFactory.CreateController(scene, main, back);
                }
            });
            return new Menu { Rig = rig, Controller = controller!, Main = main!, A = a!, B = b!, Back = back! };
        }

        /// <summary>
        /// Goes back by Escape, by the pad's East button or by a click. Any other text, "call"
        /// among them, calls OnBack(false), which still respects a custom back action.
        /// </summary>
        public void GoBack(string by)
        {
            switch (by)
            {
                case "key": Rig.Host.Tap(Key.Escape); break;
                case "pad": Rig.Host.TapPad(PadButton.East); break;
                case "button": Rig.Host.ClickOn(Back); break;
                default: Controller.OnBack(false); break;
            }
        }
    }
}
