/*
 * Turns a TrackLayout into the objects of one race scene. Build is the only way in: it first makes
 * the TrackPath, then passes it to the steps for ground, road, barriers, props, grid and cameras,
 * which place their objects by distance along the path and sideways offset from it. The class
 * holds no state of its own; the scene, the path and the optional side lane go from step to step
 * as arguments. Order matters: the path comes before its readers, lights and cameras before the
 * atmosphere, the grid and surface before the controller, and batching after all scenery.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race;
using Countersteer.Game.Raceview;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// Builds a drift circuit scene from its layout: grass (braking ground), the road ribbon with kerbs,
/// barriers that cancel drifts, reset zones off the track, an eight-slot grid behind the start line,
/// the AI path, props, the camera and light, the countdown and end-of-race texts, and the race
/// controller on "GameControllerPort01".
/// </summary>
public static class TrackBuilder
{
    /// <summary>Layer of the grass (braking ground).</summary>
    public const int GrassLayer = 9;

    /// <summary>Layer of the barriers.</summary>
    public const int BarrierLayer = 10;

    /// <summary>Layer of the props.</summary>
    public const int PropLayer = 12;

    /// <summary>Grid slots behind the start line.</summary>
    public const int GridSlots = 8;

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene, TrackLayout layout)
    {
        Sounds.CarSounds.Prepare();
        var path = BuildPath(scene, layout);
        // A layout without a level gets no side lane. The lane is then null, and the barrier and
        // prop steps skip their tests against it.
        var lane = layout.Level is { } level
            ? LaneCutting.Place(level, path, SetPieceBuilder.BarrierOffset(layout), SetPieceBuilder.LaneHeight)
            : null;
        BuildGround(scene, layout, path);
        BuildPatches(scene, layout);
        BuildRoad(scene, layout, path);
        BuildDeck(scene, layout, path);
        BuildBarriers(scene, layout, path, lane);
        BuildResetZones(scene, path);
        BuildProps(scene, layout, path, lane);
        BuildLightAndCamera(scene, layout, path);
        // Works on the sun and cameras it finds in the scene, so it has to follow the step that
        // makes them; run earlier, it would find nothing to colour.
        ApplyAtmosphere(scene, layout);
        var ui = BuildRaceTexts(scene);
        SetPieceBuilder.Build(scene, layout, path, lane);
        scene.CreateObject("NetworkObjects").AddComponent<NetworkObjects>();
        var standings = scene.CreateObject("RaceStandings").AddComponent<RaceStandings>();
        standings.Path = path;
        // Copied at build time, so the launch parameters must be set before Build is called.
        standings.LapsCount = RaceLaunchParams.LapsCount;
        // The controller is built last: objects activate in order and it must find the scene's cars.
        var grid = BuildGrid(scene, path);
        // Before the controller: the cars it makes read the surface's grip as they are made.
        if (layout.SurfaceGrip != 1f) scene.CreateObject("Surface").AddComponent<TrackSurface>().Grip = layout.SurfaceGrip;
        var controller = scene.CreateObject("GameControllerPort01").AddComponent<DriftController>();
        // The list keeps the grid's order: slot 0, the one nearest the start line, comes first.
        controller.CarPositions.AddRange(grid);
        controller.PositioningSystem = standings;
        controller.CountdownObject = ui.Countdown;
        controller.EndGameTimerHolder = ui.TimerHolder;
        controller.EndGameTimerText = ui.TimerText;
        controller.ReconnectingHolder = ui.Reconnecting;
        controller.RegimeUISceneForDebugStart = "DriftRegimeUI";
        controller.GetAiConfig = layout.Ai;
        // Comes last because it picks out finished roots by name; scenery made after this call
        // would be left out of the batches.
        BatchScenery(scene);
    }

    /// <summary>Barriers, props, bridge decks and lane walls never move: draw each kind in a few calls.</summary>
    private static void BatchScenery(Scene scene)
    {
        // Loops over a copy of the roots, so the enumeration stays valid if combining adds or
        // removes any. The names must match those given by the building steps: a root renamed
        // there is quietly no longer batched.
        foreach (var root in scene.Roots.ToArray())
            if (root.Name is "Barriers" or "Props" or "BridgeDeck" or SetPieceBuilder.LaneWallsName) StaticBatch.Combine(root, scene);
    }

    /// <summary>
    /// Makes the centre line that the other steps measure from. Layout points are flat pairs whose
    /// second number becomes world Z: (0, -60) without a height becomes (0, 0, -60). The floor and
    /// all the points are set before path.Build(), which works from them.
    /// </summary>
    private static TrackPath BuildPath(Scene scene, TrackLayout layout)
    {
        var obj = scene.CreateObject("AIPath");
        var path = obj.AddComponent<TrackPath>();
        // The grass lies at height 0 and the road is laid 3 cm above the line: the line may dip 2 cm
        // under the grass (Lantern Quay's does), no more, so the road never goes under it.
        path.Floor = -0.02f;
        for (var i = 0; i < layout.ControlPoints.Length; i++)
        {
            var p = layout.ControlPoints[i];
            // Heights may be missing or shorter than the list of points; a point without one lies
            // at 0. With 3 heights for 10 points, points 3 to 9 are at ground level.
            var height = layout.Heights is { } heights && i < heights.Length ? heights[i] : 0f;
            path.ControlPoints.Add(new Vector3(p.X, height, p.Y));
        }
        path.Build();
        return path;
    }

    /// <summary>
    /// Lays one flat sheet reaching 120 m past the path on each side, further than the reset ring
    /// (about 80 m) and the scattered props (90 m), so both have ground under them. A path spanning
    /// 200 by 250 m gives a sheet of 440 by 490 m in 44 by 49 cells.
    /// </summary>
    private static void BuildGround(Scene scene, TrackLayout layout, TrackPath path)
    {
        var (min, max) = Extent(path, 120f);
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var ground = scene.CreateObject("Grass");
        ground.Layer = GrassLayer;
        ground.Transform.Position = new Vector3(centre.X, 0f, centre.Y);
        // One colour under a texture: the picture's own patches break it up better than a checker of cells.
        var mesh = MeshFactory.Grid(size.X, size.Y, (int)(size.X / 10f), (int)(size.Y / 10f), Color.Lerp(layout.Grass, layout.GrassAlt, 0.5f), null, "grass");
        // Picks only the surface picture; the colour comes from the mesh, since the material is
        // white. That is how snow can share the sand picture. A style not named here falls back to
        // grass.
        var texture = layout.PropStyle switch
        {
            PropStyle.Harbour or PropStyle.City or PropStyle.Docks => SurfaceTextures.Concrete,
            PropStyle.Quarry or PropStyle.Snow => SurfaceTextures.Sand,
            _ => SurfaceTextures.Grass,
        };
        ground.AddComponent<MeshVisual>().Set(mesh, new Material(Color.White, "grass")
        {
            Smoothness = 0.05f,
            Texture = texture,
            Mapping = TextureMapping.WorldTopDown,
            TextureScale = new Vector2(layout.PropStyle is PropStyle.Harbour or PropStyle.City or PropStyle.Docks ? 1f / 12f : 1f / 7f),
        }, castsShadow: false); // flat and lowest: nothing lies below it to shade
        var collider = ground.AddComponent<CuboidCollider>();
        collider.Size = new Vector3(size.X, 1f, size.Y);
        // The box is 1 m thick and its centre is half a metre down, so its top face lies at height
        // 0, level with the drawn sheet.
        collider.Centre = new Vector3(0f, -0.5f, 0f);
    }

    /// <summary>
    /// Sweeps a closed ribbon along the path samples for the road and its kerbs, then lays the
    /// start line over it.
    /// </summary>
    private static void BuildRoad(Scene scene, TrackLayout layout, TrackPath path)
    {
        var points = new List<Vector3>();
        // The 3 cm lift goes into a new list. The path's own samples stay as they were, because
        // barriers, grid and decks take their heights from the path.
        foreach (var p in path.Samples) points.Add(p + new Vector3(0f, 0.03f, 0f));
        var mesh = MeshFactory.Ribbon(new RibbonSettings
        {
            Points = points,
            Closed = true,
            Width = layout.RoadWidth,
            Step = 1f,
            RoadColor = layout.Road,
            KerbWidth = layout.KerbWidth,
            StripeLength = 2.5f,
            KerbColorA = layout.KerbA,
            KerbColorB = layout.KerbB,
        }, "road");
        var road = scene.CreateObject("Road");
        // Across the texture is the road's width, so its worn lanes follow the road; along, one repeat every 8 m.
        road.AddComponent<MeshVisual>().Set(mesh, new Material(Color.White, "asphalt")
        {
            Smoothness = 0.25f,
            Texture = SurfaceTextures.Asphalt,
            TextureScale = new Vector2(1f, layout.RoadWidth / 8f),
        }, castsShadow: false);
        // Built from the drawn mesh's own positions and indices, so the surface cars drive on
        // matches the one they see.
        road.AddComponent<TriangleMeshCollider>().SetMesh(mesh.Positions, mesh.Indices);

        // A start line across the road at distance 0.
        var line = scene.CreateObject("StartLine");
        // The line is 1 cm thick and centred 4.5 cm above the path, so it spans 4 to 5 cm. That
        // leaves 1 cm over the road at 3 cm, which keeps the two faces from flickering into each
        // other. It has no collider, so cars don't bump over it.
        line.Transform.Position = path.PointAt(0f) + new Vector3(0f, 0.045f, 0f);
        line.Transform.Rotation = MathUtil.LookRotation(path.DirectionAt(0f), new Vector3(0f, 1f, 0f));
        line.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(layout.RoadWidth, 0.01f, 1.2f), Color.White, "line"),
            new Material(Color.White, "paint"), castsShadow: false);
    }

    /// <summary>
    /// Walks the whole lap once for each side in 0.25 m steps and sets down a 4 m box each time the
    /// walked barrier line reaches the next mark. Boxes that would stand too near any stretch of
    /// road, or in the side lane's openings, are left out.
    /// </summary>
    private static void BuildBarriers(Scene scene, TrackLayout layout, TrackPath path, LaneCutting? lane)
    {
        var root = scene.CreateObject("Barriers");
        var offset = layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff;
        // Has to stay below offset, or each box would fail the clearance test against its own
        // stretch of road. With a 13 m road and 3.5 m run-off, offset is 10 m and this is 9.5 m,
        // both plus the kerb width; a run-off under 3 m would remove the barriers.
        var keepClear = layout.RoadWidth * 0.5f + layout.KerbWidth + 3f;
        const float length = 4f;
        var boxA = MeshFactory.Box(new Vector3(0.6f, 1f, length), layout.BarrierA, "barrierA");
        var boxB = MeshFactory.Box(new Vector3(0.6f, 1f, length), layout.BarrierB, "barrierB");
        var material = new Material(Color.White, "barrier") { Smoothness = 0.4f, Texture = SurfaceTextures.Concrete, Mapping = TextureMapping.WorldTopDown, TextureScale = new Vector2(0.25f) };
        // Counts across both sides, so barrier names don't repeat; k starts again for each side
        // and only picks the stripe colour.
        var n = 0;
        foreach (var side in new[] { -1f, 1f })
        {
            // Boxes go every 4 m along the barrier line itself, so the outside of a bend has no gaps
            // and the inside no pile-up.
            var previous = BarrierPoint(path, 0f, side * offset);
            // Measures distance on the barrier line, not on the path. On a bend of 20 m radius
            // with a 10 m offset, each 0.25 m path step covers 0.375 m outside and 0.125 m inside,
            // so boxes come about every 2.7 m of path outside and every 8 m inside.
            var along = 0f;
            // The first mark is half a box along, so the first box covers 0 to 4 m, the next 4 to
            // 8 m, and so on end to end.
            var next = length * 0.5f;
            var k = 0;
            for (var d = 0.25f; d <= path.Length; d += 0.25f)
            {
                var at = BarrierPoint(path, d, side * offset);
                along += Vector3.Distance(at, previous);
                previous = at;
                if (along < next) continue;
                // Moves on from the mark, not from the distance reached, so the small overshoot of
                // each step doesn't add up. It also comes before the skip tests: a box left out
                // leaves one 4 m gap and those after it keep their places.
                next += length;
                // Tight bends bring another part of the track close: keep its road and run-off clear.
                var nearest = path.ClosestDistance(at);
                if (Maths.Abs(path.LateralOffset(at, nearest)) < keepClear) continue;
                // The side lane leaves and rejoins the circuit through gaps in its barriers.
                if (lane is not null && lane.OpensBarrier(at)) continue;
                var barrier = scene.CreateObject($"Barrier{n++}", root);
                barrier.Tag = C.ResetDriftTag;
                barrier.Layer = BarrierLayer;
                barrier.Transform.Position = at;
                barrier.Transform.Rotation = MathUtil.LookRotation(path.DirectionAt(d), new Vector3(0f, 1f, 0f));
                // The counter moves only when a box is placed, so the two colours still alternate
                // across a gap.
                barrier.AddComponent<MeshVisual>().Set(k++ % 2 == 0 ? boxA : boxB, material);
                barrier.AddComponent<CuboidCollider>().Size = new Vector3(0.6f, 1f, length);
            }
        }
    }

    /// <summary>
    /// Gives the centre of a 1 m high barrier standing at path height. The sideways vector is the
    /// direction turned a quarter and kept level: facing +Z gives +X, so a positive offset is to
    /// the right and a negative one to the left. The direction must not be vertical, as there would
    /// be nothing to normalise.
    /// </summary>
    private static Vector3 BarrierPoint(TrackPath path, float d, float offset)
    {
        var dir = path.DirectionAt(d);
        var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
        return path.PointAt(d) + right * offset + new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>
    /// Surrounds the track with trigger boxes: one slab from 9 to 7 m below ground, for a car that
    /// falls through or off the edge, and four walls centred 80 m outside the path's extent.
    /// </summary>
    private static void BuildResetZones(Scene scene, TrackPath path)
    {
        var (min, max) = Extent(path, 60f);
        var centre = (min + max) * 0.5f;
        var size = max - min;
        // Below the world, and a ring beyond the barriers: a car that gets there goes back on the road.
        AddZone(scene, "ResetBelow", new Vector3(centre.X, -8f, centre.Y), new Vector3(size.X + 400f, 2f, size.Y + 400f));
        // Each wall is 10 m thick and 20 m high, centred on height 0. The extra 80 m of length
        // carries it 40 m past the box at both ends, while the walls it meets stand only 20 m out,
        // so the ring has no open corners.
        AddZone(scene, "ResetNorth", new Vector3(centre.X, 0f, max.Y + 20f), new Vector3(size.X + 80f, 20f, 10f));
        AddZone(scene, "ResetSouth", new Vector3(centre.X, 0f, min.Y - 20f), new Vector3(size.X + 80f, 20f, 10f));
        AddZone(scene, "ResetEast", new Vector3(max.X + 20f, 0f, centre.Y), new Vector3(10f, 20f, size.Y + 80f));
        AddZone(scene, "ResetWest", new Vector3(min.X - 20f, 0f, centre.Y), new Vector3(10f, 20f, size.Y + 80f));
    }

    /// <summary>
    /// Makes an invisible box that cars pass through. The tag is what marks it as a reset zone, and
    /// the trigger flag stops it acting as a solid wall.
    /// </summary>
    private static void AddZone(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var zone = scene.CreateObject(name);
        zone.Tag = C.ResetCarTriggerTag;
        zone.Transform.Position = position;
        var collider = zone.AddComponent<CuboidCollider>();
        collider.Size = size;
        collider.IsTrigger = true;
    }

    /// <summary>
    /// Sets the slots in two staggered columns behind the line, 5 m apart along the track: even
    /// ones 3 m to the left, odd ones 3 m to the right. They stand 0.6 m above the path, so cars
    /// start clear of the road surface.
    /// </summary>
    private static List<Transform> BuildGrid(Scene scene, TrackPath path)
    {
        var root = scene.CreateObject("CarPositions");
        var slots = new List<Transform>();
        for (var i = 0; i < GridSlots; i++)
        {
            // Slots run from 8 m behind the line to 43 m behind it for the last of eight. Wrapping
            // turns the negative distance into one near the end of the lap: -8 on a 600 m lap
            // becomes 592.
            var d = path.Wrap(-8f - i * 5f);
            var dir = path.DirectionAt(d);
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            var slot = scene.CreateObject($"Slot{i}", root);
            slot.Transform.Position = path.PointAt(d) + right * (i % 2 == 0 ? -3f : 3f) + new Vector3(0f, 0.6f, 0f);
            slot.Transform.Rotation = MathUtil.LookRotation(dir, new Vector3(0f, 1f, 0f));
            slots.Add(slot.Transform);
        }
        return slots;
    }

    /// <summary>
    /// Scatters random props off the track, then adds the landmarks, lamp posts and roadside
    /// dressing. All of them go through one PropKit made with the "Props" root, the name the
    /// batching step looks for.
    /// </summary>
    private static void BuildProps(Scene scene, TrackLayout layout, TrackPath path, LaneCutting? lane)
    {
        var root = scene.CreateObject("Props");
        var kit = new PropKit(scene, root);
        // A fixed seed gives the same scatter on every build of a layout. The kit draws from the
        // same generator, so one more or one fewer draw, here or in Scatter, moves all the props
        // after it.
        var random = new Random(layout.PropSeed);
        var (min, max) = Extent(path, 90f);
        // City blocks are wide: their middles keep further off so their walls stand back from the barriers.
        var clear = layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff + (layout.PropStyle == PropStyle.City ? 15f : 6f);
        // Rejected spots use up tries but don't count as placed. The limit of 20 tries per prop
        // ends the loop on a crowded layout, which then gets fewer props than it asked for; 70
        // trees allow 1400 tries.
        for (int placed = 0, tries = 0; placed < layout.Trees && tries < layout.Trees * 20; tries++)
        {
            var at = new Vector3(min.X + (float)random.NextDouble() * (max.X - min.X), 0f, min.Y + (float)random.NextDouble() * (max.Y - min.Y));
            var d = path.ClosestDistance(at);
            // Tests against the nearest stretch of road, whichever it is. For a 13 m city road
            // with 3.5 m run-off, the limit is 25 m plus the kerb width.
            if (Maths.Abs(path.LateralOffset(at, d)) < clear) continue;
            if (!OffSetPieces(layout, lane, at)) continue;
            kit.Scatter(layout.PropStyle, at, random);
            placed++;
        }
        // Landmarks go exactly where the layout says, without the road and patch tests above, so
        // the layout itself has to keep them off the track.
        foreach (var landmark in layout.Landmarks) kit.Place(landmark);
        if (layout.PropStyle is PropStyle.Harbour or PropStyle.City or PropStyle.Docks) BuildLampPosts(layout, path, lane, kit);
        var dressing = new TrackDressing(layout, path, lane, kit);
        if (layout.Quays) dressing.Quays();
        // A spacing of zero turns this dressing off; the same goes for the roadside one below.
        if (layout.LightTowerSpacing > 0f) dressing.LightTowers(layout.LightTowerSpacing);
        if (layout.RoadsideSpacing > 0f) dressing.Roadside(layout.RoadsideSpacing);
    }

    /// <summary>Lamp posts along the outside of the barriers, alternating sides, leaning over the road.</summary>
    private static void BuildLampPosts(TrackLayout layout, TrackPath path, LaneCutting? lane, PropKit kit)
    {
        var offset = SetPieceBuilder.BarrierOffset(layout) + 2.5f;
        var side = 1f;
        var spacing = layout.PropStyle == PropStyle.City ? 24f : 32f;
        // The side flips in the loop header, so a skipped post still uses up its turn and the rest
        // keep alternating. Each side gets a post at most every 48 m in a city and every 64 m
        // elsewhere.
        for (var d = 10f; d < path.Length; d += spacing, side = -side)
        {
            var dir = path.DirectionAt(d);
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            var centre = path.PointAt(d);
            if (centre.Y > 0.3f) continue; // no posts under a bridge
            // Posts stand on the ground at height 0, not at the path's height.
            var at = new Vector3(centre.X, 0f, centre.Z) + right * (side * offset);
            var nearest = path.ClosestDistance(at);
            // A post's nearest road is normally its own, at about the full offset; the half metre
            // of slack keeps small measuring errors from rejecting it. A clearly smaller distance
            // means another stretch of track runs close by.
            if (Maths.Abs(path.LateralOffset(at, nearest)) < offset - 0.5f) continue;
            if (!OffSetPieces(layout, lane, at)) continue;
            kit.LampPost(at, -right * side);
            // Street lights throw their light onto the road.
            if (layout.PropStyle == PropStyle.City) kit.LightPool(at - right * (side * 5f), 7f);
        }
    }

    /// <summary>Whether a prop at a ground point keeps off the water, the side lane and the bridge's old span.</summary>
    private static bool OffSetPieces(TrackLayout layout, LaneCutting? lane, Vector3 at)
    {
        // Each patch counts, glossy or not, with a 3 m margin. A patch of 100 by 60 m centred on
        // (95, -85) keeps props out of X 42 to 148 and Z -118 to -52.
        foreach (var patch in layout.Patches)
        {
            var half = patch.Size * 0.5f + new Vector2(3f);
            if (Maths.Abs(at.X - patch.Centre.X) < half.X && Maths.Abs(at.Z - patch.Centre.Y) < half.Y) return false;
        }
        if (lane is not null && lane.NearLane(at, 8f)) return false;
        return true;
    }

    /// <summary>
    /// Draws coloured sheets 1.5 cm above the ground, between the grass at 0 and a level road at 3
    /// cm. They have no collider, so a car crossing one is still standing on the grass.
    /// </summary>
    private static void BuildPatches(Scene scene, TrackLayout layout)
    {
        if (layout.Patches.Length == 0) return;
        var root = scene.CreateObject("GroundPatches");
        for (var i = 0; i < layout.Patches.Length; i++)
        {
            var patch = layout.Patches[i];
            var obj = scene.CreateObject($"Patch{i}", root);
            obj.Transform.Position = new Vector3(patch.Centre.X, 0.015f, patch.Centre.Y);
            // Cells are about 8 m wide, with at least one each way so that a tiny patch still has
            // a mesh. A patch of 90 by 110 m gets 11 by 14 cells.
            var cells = new Vector2(Maths.Max(1f, Maths.Round(patch.Size.X / 8f)), Maths.Max(1f, Maths.Round(patch.Size.Y / 8f)));
            var mesh = MeshFactory.Grid(patch.Size.X, patch.Size.Y, (int)cells.X, (int)cells.Y, patch.Color, patch.Color * 0.94f, "patch");
            // Glossy patches are water: no grain on them.
            obj.AddComponent<MeshVisual>().Set(mesh, new Material(Color.White, "patch")
            {
                Smoothness = patch.Smoothness,
                Texture = patch.Smoothness < 0.5f ? SurfaceTextures.Sand : null,
                Mapping = TextureMapping.WorldTopDown,
                TextureScale = new Vector2(1f / 6f),
            }, castsShadow: false);
        }
    }

    /// <summary>
    /// Under every raised part of the road: a deck out to the barriers (solid, so the run-off is there
    /// too) on piers down to the ground.
    /// </summary>
    private static void BuildDeck(Scene scene, TrackLayout layout, TrackPath path)
    {
        if (layout.Heights is null) return;
        const float step = 4f;
        const float thickness = 0.9f;
        // Reaches 0.6 m past the barrier line on each side, so the 0.6 m thick barriers stand
        // fully on the deck.
        var width = SetPieceBuilder.BarrierOffset(layout) * 2f + 1.2f;
        // Each slab is 0.3 m longer than the step, so neighbours overlap and no gap opens where
        // the road turns or changes slope.
        var slab = MeshFactory.Box(new Vector3(width, thickness, step + 0.3f), new Color(0.5f, 0.5f, 0.5f), "deck");
        var pier = MeshFactory.Box(new Vector3(1.6f, 1f, 1.6f), new Color(0.42f, 0.42f, 0.44f), "pier");
        var material = new Material(Color.White, "concrete") { Smoothness = 0.1f, Texture = SurfaceTextures.Concrete, Mapping = TextureMapping.WorldTopDown, TextureScale = new Vector2(1f / 8f) };
        // Made at the first raised slab, so a layout whose heights stay low gets no empty root.
        SceneObject? root = null;
        var n = 0;
        for (var d = 0f; d < path.Length; d += step)
        {
            var centre = path.PointAt(d + step * 0.5f);
            if (centre.Y < 0.4f) continue;
            root ??= scene.CreateObject("BridgeDeck");
            var dir = path.DirectionAt(d + step * 0.5f);
            var deck = scene.CreateObject($"Deck{n}", root);
            // Puts the slab's top 2 cm under the path line, and so 5 cm under the road surface,
            // which keeps the road the upper of the two.
            deck.Transform.Position = centre - new Vector3(0f, thickness * 0.5f + 0.02f, 0f);
            deck.Transform.Rotation = MathUtil.LookRotation(dir, new Vector3(0f, 1f, 0f));
            deck.AddComponent<MeshVisual>().Set(slab, material);
            deck.AddComponent<CuboidCollider>().Size = new Vector3(width, thickness, step + 0.3f);
            // Piers go under every third slab, about 12 m apart, and only where the road is over
            // 1.5 m up. A road at 5 m gets piers 4.1 m tall; the slab's underside is at 4.08 m, so
            // they run 2 cm into it.
            if (n % 3 == 0 && centre.Y > 1.5f)
            {
                var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
                var height = centre.Y - thickness;
                foreach (var side in new[] { -0.35f, 0.35f })
                {
                    var p = scene.CreateObject("Pier", root);
                    p.Transform.Position = new Vector3(centre.X, height * 0.5f, centre.Z) + right * (side * width);
                    // The shared pier box is 1 m high, so its vertical scale is the pier's height
                    // in metres.
                    p.Transform.LocalScale = new Vector3(1f, height, 1f);
                    p.AddComponent<MeshVisual>().Set(pier, material);
                }
            }
            n++;
        }
    }

    private static void BuildLightAndCamera(Scene scene, TrackLayout layout, TrackPath path)
    {
        var sun = scene.CreateObject("Sun");
        // A default direction, kept only when the layout gives none. Z serves as the up hint
        // because the light points nearly straight down, where a Y hint would be almost parallel
        // to it.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), Vector3.UnitZ);
        sun.AddComponent<SunLight>();
        // The rig chases the car; each preset's holder turns with the direction of travel and
        // carries its camera at an offset. Index 3 is the bridge view.
        var rig = scene.CreateObject(CameraController.RigName);
        // Starts 10 m behind the line, among the grid slots, with the holders already facing the
        // way the race sets off.
        rig.Transform.Position = path.PointAt(path.Wrap(-10f));
        var facing = MathUtil.LookRotation(path.DirectionAt(0f), new Vector3(0f, 1f, 0f));
        var controller = rig.AddComponent<CameraController>();
        // The order of these calls sets each preset's index, so a preset inserted before the last
        // would move the bridge view from index 3.
        controller.CamerasPreset.Add(PresetWithCamera(scene, rig, layout, facing, "Chase", new Vector3(0f, 2.6f, -7f), new Vector3(0f, 1f, 2f), 62f,
            new CameraPreset { SetPositionSpeed = 10f, VelocityMultiplier = 0.15f, EnableRotation = true, SetRotationSpeed = 4f }));
        controller.CamerasPreset.Add(PresetWithCamera(scene, rig, layout, facing, "Far", new Vector3(0f, 4.5f, -11f), new Vector3(0f, 1f, 3f), 58f,
            new CameraPreset { SetPositionSpeed = 6f, VelocityMultiplier = 0.2f, EnableRotation = true, SetRotationSpeed = 2.5f }));
        controller.CamerasPreset.Add(PresetWithCamera(scene, rig, layout, facing, "Low", new Vector3(0f, 1.15f, -4.5f), new Vector3(0f, 0.9f, 3f), 70f,
            new CameraPreset { SetPositionSpeed = 14f, VelocityMultiplier = 0.1f, EnableRotation = true, SetRotationSpeed = 6f }));
        controller.CamerasPreset.Add(PresetWithCamera(scene, rig, layout, facing, "Bridge", new Vector3(0f, 14f, -16f), new Vector3(0f, 0f, 6f), 50f,
            new CameraPreset { SetPositionSpeed = 3f, VelocityMultiplier = 0.5f, EnableRotation = true, SetRotationSpeed = 1.5f }));
    }

    /// <summary>
    /// Hangs a holder on the rig and a camera on the holder, then stores the holder in the preset
    /// it was given and returns that same preset. Offset and look-at point are both relative to the
    /// holder, so the view turns with it.
    /// </summary>
    private static CameraPreset PresetWithCamera(Scene scene, SceneObject rig, TrackLayout layout, Quaternion facing,
        string name, Vector3 offset, Vector3 lookAt, float fieldOfView, CameraPreset preset)
    {
        var holder = scene.CreateObject(name + "Holder", rig);
        holder.Transform.Rotation = facing;
        var camera = scene.CreateObject(name + "Camera", holder);
        camera.Transform.LocalPosition = offset;
        // Aims from the camera towards the look-at point. For "Chase", (0, 1, 2) minus (0, 2.6,
        // -7) is (0, -1.6, 9), a view tilted about 10 degrees down. The two points must differ, or
        // there is no direction to look in.
        camera.Transform.LocalRotation = MathUtil.LookRotation(lookAt - offset, new Vector3(0f, 1f, 0f));
        var view = camera.AddComponent<CameraView>();
        view.FieldOfView = fieldOfView;
        view.SkyColor = layout.Sky;
        preset.CameraHolder = holder.Transform;
        return preset;
    }

    /// <summary>The layout's light and haze on the sun and on every camera the scene has.</summary>
    private static void ApplyAtmosphere(Scene scene, TrackLayout layout)
    {
        scene.ForEachObject(obj =>
        {
            if (obj.GetComponent<SunLight>() is { } sun)
            {
                // Each setting is optional, and one left out keeps the value already there. The
                // direction is normalised here, so layouts can give it at any length but zero.
                if (layout.SunDirection is { } direction)
                    obj.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitZ);
                if (layout.SunColor is { } colour) sun.Color = colour;
                if (layout.Ambient is { } ambient) sun.Ambient = ambient;
            }
            // Horizon and fog get the same colour, so distant objects fade into the sky's edge
            // rather than stand out against it.
            if (obj.GetComponent<CameraView>() is { } view && layout.Haze is { } haze)
            {
                view.HorizonColor = haze;
                view.FogColor = haze;
            }
        });
    }

    /// <summary>
    /// Builds the countdown, end-of-race timer and reconnecting notice on one canvas, and returns
    /// the parts that Build hands to the race controller.
    /// </summary>
    private static (SceneObject Countdown, SceneObject TimerHolder, TextLabel TimerText, SceneObject Reconnecting) BuildRaceTexts(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "RaceCanvas", sortOrder: 10);
        var countdownBox = UiFactory.CreateElement(canvas.SceneObject, "Countdown");
        countdownBox.Place(new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(400f, 200f));
        var number = UiFactory.CreateLabel(countdownBox.SceneObject, "Number", "3", 150f, TextAlign.Centre);
        number.Bold = true;
        number.Color = new Color(1f, 0.85f, 0.2f);
        number.Rect().Stretch();
        var display = countdownBox.SceneObject.AddComponent<CountdownDisplay>();
        display.Text = number;

        var holder = UiFactory.CreateImage(canvas.SceneObject, "EndGameTimer", new Color(0f, 0f, 0f, 0.55f));
        holder.CornerRadius = 10f;
        holder.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(640f, 90f));
        var text = UiFactory.CreateLabel(holder.SceneObject, "Text", "", 28f, TextAlign.Centre);
        text.Color = Color.White;
        text.Rect().Stretch();

        // While the link is down and the game takes its seat back: over the race, which goes on underneath.
        var reconnecting = UiFactory.CreateImage(canvas.SceneObject, "Reconnecting", new Color(0.05f, 0.06f, 0.09f, 0.78f));
        reconnecting.CornerRadius = 12f;
        reconnecting.Rect().Place(new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(520f, 110f));
        var title = UiFactory.CreateLabel(reconnecting.SceneObject, "Title", "Reconnecting\u2026", 40f, TextAlign.Centre);
        title.Bold = true;
        title.Color = new Color(1f, 0.78f, 0.25f);
        title.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(500f, 50f));
        var note = UiFactory.CreateLabel(reconnecting.SceneObject, "Note", "The connection dropped. Your place in the race is kept.", 20f, TextAlign.Centre);
        note.Color = new Color(0.85f, 0.87f, 0.9f);
        note.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(500f, 30f));
        // Starts hidden, and its title and note hide with it as its children. The controller
        // receives this object as its ReconnectingHolder.
        reconnecting.SceneObject.SetActive(false);
        return (countdownBox.SceneObject, holder.SceneObject, text, reconnecting.SceneObject);
    }

    /// <summary>
    /// Finds the box round the path seen from above, grown by the margin on all four sides; the Y
    /// of each result is world Z. It starts from an inside-out box, so the first sample sets both
    /// corners. The path must be built by then, as an empty sample list would leave the box inside
    /// out.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Extent(TrackPath path, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in path.Samples)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }
}
