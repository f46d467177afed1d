/*
 * Turns the special sections of a track layout into scene objects, once, through Build. Build
 * makes one canvas and passes it to a builder for each kind of section present; each builder works
 * out a position and a level heading from the path or lane, then adds meshes, colliders and a
 * behaviour component. The label made with the pick-ups is handed on to the bridge zone, so
 * pick-ups are built first. The level challenge is likewise wired last, once its panel, platform
 * and gate exist. Inside each object's own frame, X runs across the road, Y up and Z along the
 * direction of travel.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Countersteer.Game.Race.Setpieces;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Track;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// Builds a track's set pieces from its layout: time pick-ups, the bridge zone with its old span, and
/// the level challenge's lane, platform and gate, with the texts they show on their own canvas.
/// </summary>
internal static class SetPieceBuilder
{
    /// <summary>The root of the lane's walls, which never move.</summary>
    public const string LaneWallsName = "LaneWalls";

    /// <summary>How high the time pick-ups float above the road.</summary>
    public const float PickUpHeight = 1.2f;

    /// <summary>Height of the side lane's surface; just under the circuit's road where they meet.</summary>
    public const float LaneHeight = 0.02f;

    /// <summary>
    /// These three heights are measured from the platform's pivot. The deck is a slab only 0.04
    /// thick at its ends (0.06 to 0.1) that deepens to 0.45 below the pivot in the middle.
    /// PivotHeight depends on DeckTip, so changing the outline also moves the pivot.
    /// </summary>
    private const float DeckTop = 0.1f;
    private const float DeckKeel = -0.45f;
    private const float DeckTip = 0.06f;

    private static readonly Color Gold = new(1f, 0.82f, 0.2f);

    public static void Build(Scene scene, TrackLayout layout, TrackPath path, LaneCutting? lane)
    {
        // The test comes before the canvas is created, so a layout with no pick-ups, bridge or
        // level gets no empty canvas.
        if (layout.PickUps.Length == 0 && layout.Bridge is null && layout.Level is null) return;
        var canvas = UiFactory.CreateCanvas(scene, "SetPieceCanvas", sortOrder: 11);
        // Stays null when the layout has no pick-ups, and the bridge zone is then given a null
        // notice.
        var notice = layout.PickUps.Length > 0 ? BuildPickUps(scene, canvas, layout, path) : null;
        if (layout.Bridge is { } bridge) BuildBridge(scene, canvas, layout, path, bridge, notice);
        // The level is driven by the lane cutting and not by the layout, so a null lane means no
        // challenge even when the layout names a level.
        if (lane is not null) BuildLevel(scene, canvas, lane);
    }

    /// <summary>The distance from the centre line to the barriers.</summary>
    public static float BarrierOffset(TrackLayout layout) => layout.RoadWidth * 0.5f + layout.KerbWidth + layout.RunOff;

    /// <summary>The height of the pivot above the lane, so that a tipped platform's low end meets the lane.</summary>
    public static float PivotHeight(LevelSection level)
    {
        // Solves for the pivot height that puts the deck's lower end corner 0.03 above the lane at
        // full tilt. That corner sits at DeckTip * cos - half length * sin relative to the pivot,
        // so the formula subtracts it. With a length of 10 and a limit of 10 degrees: 0.05 - 0.059
        // + 0.868 = about 0.86.
        var limit = level.TiltLimit * MathUtil.RadiansPerDegree;
        return LaneHeight + 0.03f - DeckTip * Maths.Cos(limit) + level.PlatformLength * 0.5f * Maths.Sin(limit);
    }

    /// <summary>
    /// Creates one trigger per entry in the layout. The label, the burst, the meshes and the glow
    /// material are made once before the loop and shared, so a change to any of them shows on every
    /// pick-up. Returns the label's object so that the bridge zone can use it too.
    /// </summary>
    private static SceneObject BuildPickUps(Scene scene, ScreenCanvas canvas, TrackLayout layout, TrackPath path)
    {
        var text = UiFactory.CreateLabel(canvas.SceneObject, "SecText", "-5 SEC", 64f, TextAlign.Centre);
        text.Bold = true;
        text.Color = Gold;
        text.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(500f, 80f));
        text.SceneObject.SetActive(false);

        // Constructed directly and not through scene.CreateObject like the other objects here; the
        // pick-ups all hold a reference to this one instance.
        var burst = new SceneObject("PickUpBurst");
        burst.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(1f, 1f, 1f), Color.White, "burst"),
            new Material(new Color(1f, 0.85f, 0.3f), "burst") { Emission = new Color(1f, 0.7f, 0.2f) }, castsShadow: false);
        burst.AddComponent<BurstEffect>();

        var root = scene.CreateObject("PickUps");
        var token = MeshFactory.Cylinder(0.9f, 0.25f, 20, new Color(1f, 0.8f, 0.2f), "pick-up");
        var hand = MeshFactory.Box(new Vector3(0.3f, 0.1f, 0.55f), new Color(0.2f, 0.15f, 0.05f), "pick-up hand");
        var glow = new Material(Color.White, "pick-up") { Emission = new Color(0.6f, 0.45f, 0.1f), Smoothness = 0.8f };
        for (var i = 0; i < layout.PickUps.Length; i++)
        {
            var spot = layout.PickUps[i];
            var d = path.Wrap(spot.Distance);
            var dir = path.DirectionAt(d);
            // Swapping the flattened heading's parts gives the sideways direction: heading +Z
            // yields +X, so a positive offset lies to that side. The heading must have some
            // horizontal part, or there is nothing to normalise.
            var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            var pickUp = scene.CreateObject($"PickUp{i}", root);
            pickUp.Transform.Position = path.PointAt(d) + right * spot.Offset + new Vector3(0f, PickUpHeight, 0f);
            // The heading's vertical part is dropped so that the trigger box and the clock stay
            // upright on a slope.
            pickUp.Transform.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0f, dir.Z), new Vector3(0f, 1f, 0f));
            var trigger = pickUp.AddComponent<CuboidCollider>();
            // Centred PickUpHeight above the road, the box reaches from 0.3 below the surface to
            // 2.7 above it, low enough to catch a car although the token floats.
            trigger.Size = new Vector3(3f, 3f, 3f);
            trigger.IsTrigger = true;
            var powerUp = pickUp.AddComponent<PowerUps>();
            powerUp.sectext = text.SceneObject;
            powerUp.explosion = burst;

            // A clock face that turns: the disc stands up (cylinders lie along X) and spins about the vertical.
            var spin = scene.CreateObject("Spin", pickUp);
            // The spinner sits on a parent of the face, so turning it leaves the face's own
            // quarter turn untouched.
            spin.AddComponent<Spinner>().DegreesPerSecond = 120f;
            var face = scene.CreateObject("Face", spin);
            face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Maths.PI / 2f);
            face.AddComponent<MeshVisual>().Set(token, glow);
            var hands = scene.CreateObject("Hand", face);
            // In the face's frame X is the cylinder's axis. The hand is 0.3 deep and centred at
            // 0.15, so it spans 0 to 0.3 and stands out from the disc, whose half thickness is
            // 0.125, on one side only.
            hands.Transform.LocalPosition = new Vector3(0.15f, 0.2f, 0f);
            hands.AddComponent<MeshVisual>().Set(hand, glow, castsShadow: false);
        }
        return text.SceneObject;
    }

    /// <summary>
    /// Places everything from the midpoint of the section: the span beside the road, a tower past
    /// each end of it, and a trigger over the road itself. The title, beacons, span and notice are
    /// then given to the zone's ActiveItem.
    /// </summary>
    private static void BuildBridge(Scene scene, ScreenCanvas canvas, TrackLayout layout, TrackPath path, BridgeSection bridge, SceneObject? notice)
    {
        var from = path.Wrap(bridge.From);
        // Measured forwards from the start, so a section may cross the start line. On a lap of
        // 1000, from 950 to 50 gives a length of 100 and a midpoint of 1000, which wraps to 0.
        var length = path.DistanceAhead(from, path.Wrap(bridge.To));
        var mid = path.Wrap(from + length * 0.5f);
        var centre = path.PointAt(mid);
        var dir = path.DirectionAt(mid);
        var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var facing = MathUtil.LookRotation(flat, new Vector3(0f, 1f, 0f));

        var title = UiFactory.CreateLabel(canvas.SceneObject, "BridgeTitle", bridge.Title, 56f, TextAlign.Centre);
        title.Bold = true;
        title.Color = new Color(1f, 0.55f, 0.2f);
        title.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(1000f, 80f));
        title.SceneObject.SetActive(false);

        // The old span stands beside the new road on two towers, held until a car drives on.
        const float thickness = 1.2f;
        // Gap runs from the centre line to the span's near edge. With Side 1, Gap 8 and SpanWidth
        // 6 the centre is 11 to the side and the span covers 8 to 14. Lowering it by half its
        // thickness puts its top level with the road's centre line.
        var spanCentre = centre + right * (bridge.Side * (bridge.Gap + bridge.SpanWidth * 0.5f)) + new Vector3(0f, -thickness * 0.5f, 0f);
        var span = scene.CreateObject("OldBridge");
        span.Transform.Position = spanCentre;
        span.Transform.Rotation = facing;
        var body = span.AddComponent<RigidBody>();
        body.Mass = bridge.SpanMass;
        // Both this and the gravity setting below hold the span up. Letting it fall takes both
        // changes: a kinematic body ignores forces, and one without gravity would hang where it
        // is.
        body.Kinematic = true;
        body.AffectedByGravity = false;
        var size = new Vector3(bridge.SpanWidth, thickness, bridge.SpanLength);
        span.AddComponent<CuboidCollider>().Size = size;
        var timber = new Material(Color.White, "old bridge") { Smoothness = 0.15f };
        span.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, new Color(0.42f, 0.3f, 0.2f), "old span"), timber);
        var rail = MeshFactory.Box(new Vector3(0.3f, 1.1f, bridge.SpanLength), new Color(0.3f, 0.22f, 0.16f), "old rail");
        foreach (var side in new[] { -1f, 1f })
        {
            var r = scene.CreateObject("Rail", span);
            // Insetting by half the rail's width brings its outer face flush with the span's edge,
            // and adding half its height stands it on the deck. The rails are visual only; the
            // span's collider does not include them.
            r.Transform.LocalPosition = new Vector3(side * (bridge.SpanWidth * 0.5f - 0.15f), thickness * 0.5f + 0.55f, 0f);
            r.AddComponent<MeshVisual>().Set(rail, timber);
        }

        // A separate root for the lights lets them be switched as one while the towers stay
        // visible.
        var beacons = scene.CreateObject("Beacons");
        var stone = new Material(Color.White, "tower") { Smoothness = 0.1f };
        var beacon = new Material(new Color(1f, 0.15f, 0.1f), "beacon") { Emission = new Color(1f, 0.1f, 0.05f) };
        var deckY = centre.Y;
        foreach (var end in new[] { -1f, 1f })
        {
            // A gap at each end: the span must drop free, not hang on its towers.
            var at = spanCentre + flat * (end * (bridge.SpanLength * 0.5f + 1.9f));
            // Towers rise from height 0 to 7 above the road, so a deck at 10 gives a tower 17 tall
            // centred at 8.5.
            var towerHeight = deckY + 7f;
            var tower = scene.CreateObject("BridgeTower", null);
            tower.Layer = TrackBuilder.PropLayer;
            tower.Transform.Position = new Vector3(at.X, towerHeight * 0.5f, at.Z);
            tower.Transform.Rotation = facing;
            // The tower is 3 deep and its centre lies 1.9 beyond the span's end, which leaves 0.4
            // clear between them. Making it deeper without moving it out would close that gap.
            var towerSize = new Vector3(bridge.SpanWidth + 1f, towerHeight, 3f);
            tower.AddComponent<MeshVisual>().Set(MeshFactory.Box(towerSize, new Color(0.45f, 0.43f, 0.42f), "tower"), stone);
            tower.AddComponent<CuboidCollider>().Size = towerSize;
            var light = scene.CreateObject("Beacon", beacons);
            light.Transform.Position = new Vector3(at.X, towerHeight + 0.5f, at.Z);
            light.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(1f, 1f, 1f), Color.White, "beacon"), beacon, castsShadow: false);
            light.AddComponent<Spinner>().DegreesPerSecond = 200f;
        }
        beacons.SetActive(false);

        var zone = scene.CreateObject("BridgeZone");
        zone.Transform.Position = centre + new Vector3(0f, 2f, 0f);
        zone.Transform.Rotation = facing;
        var trigger = zone.AddComponent<CuboidCollider>();
        // One straight box, turned to the heading at the midpoint, as wide as the road between its
        // barriers. Centred 2 above the road and 6 high, it reaches from 1 below to 5 above.
        trigger.Size = new Vector3(BarrierOffset(layout) * 2f, 6f, length);
        trigger.IsTrigger = true;
        var item = zone.AddComponent<ActiveItem>();
        item.Titulo = title.SceneObject;
        item.TextTiempo = notice;
        item.ObjectoActivar = beacons;
        item.Puente = span;
    }

    /// <summary>
    /// Builds the lane surface, walls, panel, platform and gate, then joins them through the
    /// Nivelador on the platform, which receives the light, the seconds label and the gate.
    /// </summary>
    private static void BuildLevel(Scene scene, ScreenCanvas canvas, LaneCutting cutting)
    {
        var level = cutting.Level;
        var lane = cutting.Lane;
        var root = scene.CreateObject("LevelChallenge");
        var laneMesh = MeshFactory.Ribbon(new RibbonSettings
        {
            Points = lane.Points,
            Closed = false,
            Width = level.LaneWidth,
            Step = 1f,
            RoadColor = new Color(0.5f, 0.42f, 0.33f),
            KerbWidth = 0.5f,
            StripeLength = 2f,
            KerbColorA = new Color(0.9f, 0.75f, 0.1f),
            KerbColorB = new Color(0.15f, 0.15f, 0.15f),
        }, "lane");
        var road = scene.CreateObject("ShortcutLane", root);
        road.AddComponent<MeshVisual>().Set(laneMesh, new Material(Color.White, "dirt road") { Smoothness = 0.1f }, castsShadow: false);
        // The collider takes the drawn mesh's own vertices, so what the car drives on matches what
        // is seen.
        road.AddComponent<TriangleMeshCollider>().SetMesh(laneMesh.Positions, laneMesh.Indices);

        BuildCutting(scene, cutting);
        var (light, seconds) = BuildLevelPanel(canvas);
        var platform = BuildPlatform(scene, root, level, lane);
        var gate = BuildGate(scene, root, level, lane);
        var challenge = platform.AddComponent<Nivelador>();
        challenge.ColorNivelador = light;
        challenge.tiempoNIvelador = seconds;
        challenge.bloqueadorNivelador = gate;

        var sign = scene.CreateObject("LevelSign", root);
        // Takes the later of the two wall starts, so the sign hangs where both sides are walled:
        // starts of 6 and 9 put it at 11.
        sign.Transform.Position = lane.PointAt(Maths.Max(cutting.Left.From, cutting.Right.From) + 2f) + new Vector3(0f, 4.5f, 0f);
        var label = sign.AddComponent<WorldLabel>();
        // The ten seconds here, like the "10" first shown on the panel, is fixed text and is not
        // read from the level's settings. Keep both in step with the time that Nivelador uses.
        label.Text = "HOLD THE PLATFORM LEVEL FOR 10 SECONDS\nTO OPEN THE SHORTCUT";
        label.Color = new Color(1f, 0.85f, 0.3f);
        label.Size = 0.6f;
        label.Bold = true;
    }

    /// <summary>Walls along both sides of the lane from the circuit's barrier line to the barrier line again, so the gate is the only way on.</summary>
    private static void BuildCutting(Scene scene, LaneCutting cutting)
    {
        var root = scene.CreateObject(LaneWallsName);
        const float step = 2.5f;
        var level = cutting.Level;
        var lane = cutting.Lane;
        // Each piece is 0.4 longer than the spacing, so neighbours overlap and no slits open where
        // the lane bends.
        var size = new Vector3(0.6f, 1.6f, step + 0.4f);
        var mesh = MeshFactory.Box(size, new Color(0.58f, 0.4f, 0.27f), "cutting wall");
        var material = new Material(Color.White, "cutting") { Smoothness = 0.1f };
        var n = 0;
        foreach (var side in new[] { -1f, 1f })
        {
            // The sides have separate ranges, since the lane can cross the barrier line at a
            // different distance on each.
            var (from, to) = side < 0f ? cutting.Left : cutting.Right;
            // Starts half a step in, because a wall is placed by its centre. A range of 10 to 20
            // gives centres at 11.25, 13.75, 16.25 and 18.75; the extra 0.01 keeps rounding in the
            // repeated addition from dropping the last one.
            for (var d = from + step * 0.5f; d <= to - step * 0.5f + 0.01f; d += step)
            {
                var dir = lane.DirectionAt(d);
                var right = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
                var wall = scene.CreateObject($"Wall{n++}", root);
                wall.Tag = C.ResetDriftTag;
                wall.Layer = TrackBuilder.BarrierLayer;
                wall.Transform.Position = lane.PointAt(d) + right * (side * level.WallOffset) + new Vector3(0f, size.Y * 0.5f, 0f);
                wall.Transform.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0f, dir.Z), new Vector3(0f, 1f, 0f));
                wall.AddComponent<MeshVisual>().Set(mesh, material);
                wall.AddComponent<CuboidCollider>().Size = size;
            }
        }
    }

    /// <summary>
    /// Makes the status light and the seconds label and returns them for BuildLevel to hand over.
    /// The light starts in the not-level colour, which agrees with the platform being built tipped,
    /// and the seconds start hidden.
    /// </summary>
    private static (UiImage Light, TextLabel Seconds) BuildLevelPanel(ScreenCanvas canvas)
    {
        var panel = UiFactory.CreateImage(canvas.SceneObject, "LevelPanel", new Color(0f, 0f, 0f, 0.5f));
        panel.CornerRadius = 10f;
        // Right-aligned under the lap, time and place read-out.
        panel.Rect().Place(new Vector2(1f, 0f), new Vector2(-20f, 244f), new Vector2(250f, 60f));
        var light = UiFactory.CreateImage(panel.SceneObject, "ColorNivelador", Nivelador.NotLevelColor);
        light.CornerRadius = 16f;
        light.Rect().Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(32f, 32f));
        var caption = UiFactory.CreateLabel(panel.SceneObject, "Caption", "LEVEL", 24f);
        caption.Color = Color.White;
        caption.Rect().Place(new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(80f, 32f));
        var seconds = UiFactory.CreateLabel(panel.SceneObject, "tiempoNIvelador", "10", 26f, TextAlign.Centre);
        seconds.Bold = true;
        seconds.Color = Gold;
        seconds.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(150f, 32f));
        seconds.SceneObject.SetActive(false);
        return (light, seconds);
    }

    /// <summary>
    /// The see-saw: hinged across the lane, its mass hung low behind the pivot so that empty it rests
    /// tipped back with its near end on the lane, and a car a little past the pivot holds it level.
    /// </summary>
    private static SceneObject BuildPlatform(Scene scene, SceneObject root, LevelSection level, OpenCurve lane)
    {
        var dir = lane.DirectionAt(level.PlatformAt);
        var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        var facing = MathUtil.LookRotation(flat, new Vector3(0f, 1f, 0f));
        // The lane gives only the horizontal place; the height comes from PivotHeight, which
        // assumes the lane's surface is at LaneHeight here.
        var pivot = lane.PointAt(level.PlatformAt) with { Y = PivotHeight(level) };
        var half = level.PlatformLength * 0.5f;
        // Each pair is distance along the lane, then height, both from the pivot. The outline is
        // convex, and should stay so: the hull collider would fill any hollow while the drawn mesh
        // would show it.
        Vector2[] outline = [new(-half, DeckTip), new(-half, DeckTop), new(half, DeckTop), new(half, DeckTip), new(0f, DeckKeel)];

        var platform = scene.CreateObject("LevelPlatform", root);
        platform.Transform.Position = pivot;
        // Built tipped back as it rests, so that the first frames do not read as level.
        platform.Transform.Rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -level.TiltLimit * MathUtil.RadiansPerDegree);
        var body = platform.AddComponent<RigidBody>();
        body.Mass = level.PlatformMass;
        // Negative Z is the side the car arrives from, so the platform's weight pulls that end
        // down. When level, a car balances it where car mass times distance past the pivot equals
        // platform mass times MassBehindPivot: 2000 at 0.6 behind needs a car of 1200 to stand 1.0
        // past.
        body.CentreOfMassOverride = new Vector3(0f, -level.MassBelowPivot, -level.MassBehindPivot);
        body.InertiaOverride = RigidBody.BoxInertia(level.PlatformMass, new Vector3(level.PlatformWidth, 1f, level.PlatformLength));
        body.AngularDamping = level.PlatformDamping;
        body.NeverSleeps = true;
        platform.AddComponent<HullCollider>().Points = PrismMesh.Corners(outline, level.PlatformWidth);
        platform.AddComponent<MeshVisual>().Set(PrismMesh.Build(outline, level.PlatformWidth, new Color(0.36f, 0.38f, 0.4f), "platform"),
            new Material(Color.White, "steel deck") { Smoothness = 0.5f });
        var stripe = MeshFactory.Box(new Vector3(level.PlatformWidth, 0.02f, 0.6f), new Color(0.95f, 0.75f, 0.1f), "hazard stripe");
        var paint = new Material(Color.White, "hazard paint") { Smoothness = 0.3f };
        // For a length of 10 the stripes lie at -4.2, -0.3, 0.3 and 4.2. Each is 0.6 deep, so the
        // middle two meet over the pivot as one band 1.2 deep.
        foreach (var z in new[] { -half + 0.8f, -0.3f, 0.3f, half - 0.8f })
        {
            var s = scene.CreateObject("Stripe", platform);
            s.Transform.LocalPosition = new Vector3(0f, DeckTop + 0.01f, z);
            s.AddComponent<MeshVisual>().Set(stripe, paint, castsShadow: false);
        }
        // Must come after the position and rotation are set, since the angle limits below count
        // from that pose.
        var hinge = platform.AddComponent<Hinge>();
        hinge.Axis = Vector3.UnitX;
        hinge.Limited = true;
        // The joint's zero is the pose it was made in, tipped back by the limit.
        hinge.MinAngle = 0f;
        // Level is therefore in the middle of the range: with a limit of 10 degrees, 0 is tipped
        // back, 10 is level and 20 is tipped forward.
        hinge.MaxAngle = 2f * level.TiltLimit;

        // Posts beside the deck carry the axle; nothing stands under the deck for it to touch.
        var posts = scene.CreateObject("PlatformPosts", root);
        // The root is set at height 0, so heights local to it equal world heights and the axle can
        // use pivot.Y as it is.
        posts.Transform.Position = pivot with { Y = 0f };
        posts.Transform.Rotation = facing;
        var postSize = new Vector3(0.5f, pivot.Y + 0.4f, 0.8f);
        var concrete = new Material(Color.White, "post") { Smoothness = 0.1f };
        foreach (var side in new[] { -1f, 1f })
        {
            var post = scene.CreateObject("Post", posts);
            post.Layer = TrackBuilder.BarrierLayer;
            post.Tag = C.ResetDriftTag;
            // With posts 0.5 wide, the 0.45 offset leaves 0.2 between the deck's edge and the
            // post, so the platform can swing without rubbing.
            post.Transform.LocalPosition = new Vector3(side * (level.PlatformWidth * 0.5f + 0.45f), postSize.Y * 0.5f, 0f);
            post.AddComponent<MeshVisual>().Set(MeshFactory.Box(postSize, new Color(0.55f, 0.55f, 0.52f), "post"), concrete);
            post.AddComponent<CuboidCollider>().Size = postSize;
        }
        var axle = scene.CreateObject("Axle", posts);
        axle.Transform.LocalPosition = new Vector3(0f, pivot.Y, 0f);
        // The extra 1.4 makes the axle end flush with the posts' outer faces, 0.7 beyond the deck
        // on each side. It has no collider, so it cannot push against the deck it runs through.
        axle.AddComponent<MeshVisual>().Set(MeshFactory.Cylinder(0.18f, level.PlatformWidth + 1.4f, 12, new Color(0.3f, 0.3f, 0.32f), "axle"), concrete);
        return platform;
    }

    /// <summary>
    /// A single collider on the root blocks the lane, and the striped blocks are children with
    /// meshes only, so switching the returned object switches the barrier and its look together.
    /// </summary>
    private static SceneObject BuildGate(Scene scene, SceneObject root, LevelSection level, OpenCurve lane)
    {
        var dir = lane.DirectionAt(level.GateAt);
        var gate = scene.CreateObject("LevelGate", root);
        gate.Tag = C.ResetDriftTag;
        gate.Layer = TrackBuilder.BarrierLayer;
        gate.Transform.Position = lane.PointAt(level.GateAt) + new Vector3(0f, 0.8f, 0f);
        gate.Transform.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0f, dir.Z), new Vector3(0f, 1f, 0f));
        var width = level.LaneWidth + 2.6f;
        gate.AddComponent<CuboidCollider>().Size = new Vector3(width, 1.6f, 1.2f);
        var material = new Material(Color.White, "gate") { Smoothness = 0.4f };
        // Rounding up keeps blocks at most 1.5 wide while filling the width exactly. A lane 6 wide
        // gives 8.6, hence 6 blocks of about 1.43, the first centred near -3.58.
        var blocks = (int)Maths.Ceiling(width / 1.5f);
        var block = width / blocks;
        for (var i = 0; i < blocks; i++)
        {
            var b = scene.CreateObject("GateBlock", gate);
            b.Transform.LocalPosition = new Vector3(-width * 0.5f + block * (i + 0.5f), 0f, 0f);
            var colour = i % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.95f);
            b.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(block, 1.6f, 1.2f), colour, "gate block"), material);
        }
        return gate;
    }
}
