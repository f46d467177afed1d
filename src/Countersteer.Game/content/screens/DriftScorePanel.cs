using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus.Ui;
using Countersteer.Kit.Panels;

namespace Countersteer.Game.Content.Screens;

/// <summary>The HUD's top-centre drift read-out: the race total, and under it the running drift with its multiplier.</summary>
public static class DriftScorePanel
{
    /// <summary>Builds the panel under the HUD canvas and returns its component.</summary>
    public static DriftPanel Build(SceneObject hud)
    {
        var root = Widgets.Group(hud, "DriftPanel", at: Place.Top(x: 0f, y: 16f, width: 420f, height: 200f)).SceneObject;
        var back = Widgets.Panel(root, "TotalBack", PanelStyle.Hud, at: Place.Top(x: 0f, y: 0f, width: 260f, height: 74f)).SceneObject;
        Widgets.Text(back, "TotalCaption", "TOTAL", TextStyle.Caption.Centred(), at: Place.Top(x: 0f, y: 6f, width: 240f, height: 20f));
        var total = Widgets.Text(back, "TotalScore", "0", TextStyle.Title.In(Palette.Text), at: Place.Top(x: 0f, y: 26f, width: 240f, height: 44f));

        var holder = Widgets.Group(root, "Drift", at: Place.Top(x: 0f, y: 84f, width: 420f, height: 110f)).SceneObject;
        holder.AddComponent<FadeGroup>().BlocksPointer = false;
        var current = Widgets.Text(holder, "CurrentScore", "0", TextStyle.Display.In(Palette.Accent), at: Place.Top(x: -30f, y: 0f, width: 300f, height: 70f));
        var multiplier = Widgets.Text(holder, "Multiplier", "x1", TextStyle.Title.In(Palette.Text).LeftAligned(), at: Place.TopRight(x: -10f, y: 12f, width: 90f, height: 50f));
        var last = Widgets.Text(holder, "LastDrift", "", TextStyle.Figure, at: Place.Top(x: 0f, y: 6f, width: 400f, height: 60f));

        var panel = root.AddComponent<DriftPanel>();
        panel.TotalScoreText = total;
        panel.DriftHolder = holder;
        panel.CurrentScoreText = current;
        panel.MultiplierText = multiplier;
        panel.LastDriftText = last;
        panel.StatisticsSource = DriftRegimeUIScene.PlayerStatistics;
        panel.CrashReason = CrashReason;
        return panel;
    }

    /// <summary>What a lost drift hit, by the track pieces' names (every piece that cancels a drift is one of these).</summary>
    public static string? CrashReason(SceneObject hit) => hit.Name switch
    {
        var n when n.StartsWith("Barrier", StringComparison.Ordinal) => "HIT THE BARRIER",
        var n when n.StartsWith("Wall", StringComparison.Ordinal) => "HIT THE WALL",
        "Post" => "HIT A POST",
        "LevelGate" => "HIT THE GATE",
        _ => null,
    };
}
