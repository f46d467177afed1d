using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Menus;

/// <summary>The arrow keys reach every enabled button and card of every menu screen.</summary>
[Collection("Game statics")]
public sealed class FocusWalkTests(ITestOutputHelper output)
{
    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    [Theory]
    [InlineData("main menu")]
    [InlineData("track list")]
    [InlineData("car selection")]
    [InlineData("settings")]
    [InlineData("results")]
    // The lobby is left out: which of its buttons are enabled depends on whether a service on this
    // machine answers while the walk runs.
    public void TheArrowsReachEveryEnabledButtonOnTheScreen(string screen)
    {
        var rig = new MainMenuRig().Open();
        var menu = rig.Menu;
        switch (screen)
        {
            case "track list": rig.Click("SingleRaceButton"); break;
            case "car selection":
                rig.Click("SingleRaceButton");
                rig.Host.RunSeconds(0.6f);
                rig.Click("SelectTrackButton");
                break;
            case "settings": rig.Click("SettingsButton"); break;
            case "results": rig.Click("ResultsButton"); break;
        }
        rig.Host.RunSeconds(0.8f);
        var window = rig.Controller.CurrentWindow!;
        output.WriteLine($"{screen}: window {window.Name}");
        var (reached, expected) = Walk(rig, window.SceneObject);
        output.WriteLine($"reached {reached.Count}: {string.Join(", ", reached.Select(b => b.Name))}");
        var missed = expected.Where(b => !reached.Contains(b)).Select(b => b.Name).ToList();
        Assert.True(expected.Count > 0, $"{screen}: no buttons at all");
        Assert.True(missed.Count == 0, $"{screen}: the arrows never reach {string.Join(", ", missed)}");
        if (screen == "track list")
        {
            // Along the row of cards, Right goes to the next card, locked or not.
            var ui = UiSystem.Of(rig.Runtime);
            ui.FocusButton(rig.ButtonNamed("Track01Card"));
            rig.Host.Tap(Key.Right);
            Assert.Equal("Track02Card", ui.FocusedButton?.Name);
            rig.Host.Tap(Key.Right);
            Assert.Equal("Track03Card", ui.FocusedButton?.Name);
        }
    }

    /// <summary>
    /// From the first focus, every arrow from every button reached so far, until nothing new is reached;
    /// and the enabled buttons that are on show under the window (the ones a player could click).
    /// </summary>
    internal static (HashSet<Button> Reached, List<Button> Expected) Walk(MainMenuRig rig, SceneObject window)
    {
        var ui = UiSystem.Of(rig.Runtime);
        var host = rig.Host;
        host.Tap(Key.Down); // the first key shows the focus where it starts
        var reached = new HashSet<Button>();
        var queue = new Queue<Button>();
        if (ui.FocusedButton is { } start)
        {
            reached.Add(start);
            queue.Enqueue(start);
        }
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var arrow in Arrows)
            {
                if (!from.IsInteractable || !from.SceneObject.ActiveInHierarchy) break;
                ui.FocusButton(from);
                ui.ShowFocus(true);
                host.Tap(arrow);
                // A screen that moves (a slide, a scroll) settles before the next step.
                host.RunSeconds(0.3f);
                if (ui.FocusedButton is { } to && reached.Add(to)) queue.Enqueue(to);
            }
        }
        var all = new List<Button>();
        window.GetComponentsInChildren(all);
        var expected = all.Where(b => b.IsInteractable && b.SceneObject.ActiveInHierarchy).ToList();
        return (reached, expected);
    }
}
