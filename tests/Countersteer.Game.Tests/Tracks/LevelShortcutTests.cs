/*
 * Proves on a driveable map of Track03 that the gate alone shuts the quarry lane. The circuit
 * itself is cut in two places, so a route between the two straights can only run through the lane;
 * the map is then built with and without the gate and asked the same question.
 */
using System.Numerics;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Race.Setpieces;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Tests.Tracks;

[Collection("Game statics")]
public sealed class LevelShortcutTests
{
    [Fact]
    public void TheQuarryShortcutIsShutByTheGateAloneAndTheAiPathNeverUsesIt()
    {
        var rig = new TrackRig(Track03.SceneName);
        var path = rig.Path;
        var gate = rig.Runtime.FindComponent<Nivelador>()!.bloqueadorNivelador!;
        var layout = Track03.Layout;
        // Reaches 3 m past the run-off on either side, so that no gap is left at the ends of a
        // cut.
        var reach = layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff + 3f;

        // Builds a new map per call, since a shut cell cannot be opened; without the gate,
        // colliders under its transform are passed over.
        DriveableMap Map(bool withGate)
        {
            var map = new DriveableMap(rig.Runtime, new Vector2(-130f, -130f), new Vector2(130f, 200f),
                box => withGate || !box.Transform.IsChildOf(gate.Transform));
            // Cut the circuit at the hairpin's apex and at the line, so the only way from the east
            // straight to the west one is the lane.
            foreach (var d in new[] { path.ClosestDistance(new Vector3(0f, 0f, 175f)), 0f }) Cut(map, path, d, reach);
            return map;
        }

        var east = Ground(path.PointAt(path.ClosestDistance(new Vector3(55f, 0f, 0f))));
        var west = Ground(path.PointAt(path.ClosestDistance(new Vector3(-55f, 0f, 60f))));
        var platform = Ground(rig.Find("LevelPlatform").Transform.Position);
        var shut = Map(withGate: true);
        // Shows that the east point is open and the lane reachable, so the failure to connect
        // below is not caused by a blocked start.
        Assert.True(shut.Connected(east, platform), "the lane's mouth and platform can be reached from the east straight");
        Assert.False(shut.Connected(east, west), "with the gate shut there is no way round the inside of the hairpin");
        Assert.True(Map(withGate: false).Connected(east, west), "with the gate gone the lane is a way through");

        // The AI path keeps to the circuit: nowhere near the lane's far side.
        var lanePoint = new Vector3(0f, 0f, 148f);
        var nearest = path.PointAt(path.ClosestDistance(lanePoint));
        Assert.True(Vector2.Distance(Ground(nearest), Ground(lanePoint)) > 20f);
        Assert.Empty(rig.Errors);
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private static void Cut(DriveableMap map, TrackPath path, float d, float reach)
    {
        var at = path.PointAt(d);
        var dir = path.DirectionAt(d);
        // A quarter turn on the ground: a heading of (0, 0, 1) gives (1, 0, 0).
        var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
        map.Wall(Ground(at - right * reach), Ground(at + right * reach));
    }
}
