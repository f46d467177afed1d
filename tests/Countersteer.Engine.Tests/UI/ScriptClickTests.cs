/*
 * Checks the click lines of an input script, which find a button by name and press it. Each test
 * sets up a stage, parses a script and lets Run play it through a headless backend; a click that
 * finds no usable button logs an error and asks the app to quit with code 2.
 */
using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

public sealed class ScriptClickTests
{
    [Fact]
    public void ClickLinesPressButtonsByObjectNameOrCaption()
    {
        var stage = new UiStage();
        var clicks = new List<string>();
        var race = stage.Button("SingleRaceButton", new Vector2(100, 100), new Vector2(300, 60));
        // Object name and caption now differ, so the first script line can match only by caption
        // and the third only by object name.
        race.SceneObject.FindChild("Caption")!.GetComponent<TextLabel>()!.Text = "Single race";
        race.AddListener(() => clicks.Add("race"));
        stage.Button("Quit", new Vector2(100, 200), new Vector2(300, 60)).AddListener(() => clicks.Add("quit"));

        // Each line holds a time in seconds, the command and a name that may contain spaces.
        var script = InputScript.Parse("0.1 click Single race\n0.2 click Quit\n0.3 click SingleRaceButton\n");
        Run(stage, script, 30);

        Assert.Equal(new[] { "race", "quit", "race" }, clicks);
        // A failed click would have requested a quit, so this also shows that each line found its
        // button.
        Assert.False(stage.Host.Runtime.App.QuitRequested);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("covered")]
    [InlineData("absent")]
    public void AClickWithNoButtonToPressIsAnErrorAndExitCodeTwo(string why)
    {
        var stage = new UiStage();
        var pressed = false;
        var go = stage.Button("Go", new Vector2(100, 100), new Vector2(200, 60));
        go.AddListener(() => pressed = true);
        // "absent" has no case: the scene stays intact and the script asks for a name that no
        // button has.
        switch (why)
        {
            case "hidden": go.SceneObject.SetActive(false); break;
            case "disabled": go.Interactable = false; break;
            case "covered": stage.Blocker(); break;
        }
        var name = why == "absent" ? "Stop" : "Go";

        Run(stage, InputScript.Parse($"0.5 click {name}"), 60);

        Assert.False(pressed);
        var app = stage.Host.Runtime.App;
        Assert.True(app.QuitRequested);
        Assert.Equal(2, app.ExitCode);
        // Every cause ends in the same message, and Single makes sure it is logged only once.
        Assert.Equal($"Input script at 0.5 s: no visible, enabled button '{name}'", Assert.Single(stage.Host.LogCapture.Texts(LogLevel.Error)));
    }

    /// <summary>
    /// Plays at most the given number of frames and checks for a quit request before each, so a
    /// failed click ends the run early. The count must reach past the script's last time.
    /// </summary>
    private static void Run(UiStage stage, InputScript script, int frames)
    {
        var backend = new HeadlessBackend { Script = script };
        var runtime = stage.Host.Runtime;
        backend.Attach(runtime);
        var frame = new InputFrame();
        // Arguments are evaluated left to right, so BeginFrame has worked on the shared InputFrame
        // before the runtime receives it.
        for (var i = 0; i < frames && !runtime.App.QuitRequested; i++) runtime.Frame(backend.BeginFrame(frame), frame);
    }
}
