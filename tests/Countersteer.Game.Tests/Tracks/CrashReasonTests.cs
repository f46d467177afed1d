/*
 * Builds each circuit without AI cars and walks its whole object tree, checking that every object
 * carrying the reset-drift tag gets a non-null answer from DriftScorePanel.CrashReason. The local
 * Visit recursion fills a counter and a list of unnamed objects, which are asserted once the walk
 * is done.
 */
using Countersteer.Engine;
using Countersteer.Game.Content.Screens;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class CrashReasonTests
{
    /// <summary>Whatever piece of a track cancels a drift, the lost drift can say what it was.</summary>
    [Theory]
    [MemberData(nameof(Circuits.All), MemberType = typeof(Circuits))]
    public void EveryPieceThatEndsADriftHasANameForTheLostDrift(string scene)
    {
        var rig = new TrackRig(scene, aiCars: 0);
        var unnamed = new List<string>();
        var pieces = 0;
        foreach (var root in rig.Runtime.Scenes.Open.SelectMany(s => s.Roots)) Visit(root);
        // Without this floor, a scene with no tagged objects would leave the list empty and pass.
        Assert.True(pieces > 10, $"only {pieces} pieces end a drift on {scene}");
        Assert.Empty(unnamed);

        void Visit(SceneObject o)
        {
            if (o.Tag == C.ResetDriftTag)
            {
                pieces++;
                if (DriftScorePanel.CrashReason(o) is null) unnamed.Add(o.Name);
            }
            foreach (var child in o.Transform.Children) Visit(child.SceneObject);
        }
    }
}
