/*
 * Turns a prop style or a landmark into a small tree of scene objects: visible meshes, mostly with
 * box colliders. Scatter and Place record the ground used and pick a builder, which makes a parent
 * through Root, hangs parts on it with Box, Upright or Child, and gives it a body with Solid. The
 * builders share the running count that numbers the parents, the mesh cache and the list of taken
 * ground. Nothing here refuses an occupied spot, so a caller that wants props kept apart must ask
 * IsFree before placing.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// Builds the props of one track scene: scattered ones by style and the landmarks placed by hand.
/// Meshes and materials are made once per scene and shared by every prop of a kind.
/// </summary>
internal sealed partial class PropKit
{
    private static readonly Color[] ContainerColors =
    [
        new(0.62f, 0.2f, 0.13f), new(0.13f, 0.32f, 0.58f), new(0.2f, 0.45f, 0.3f), new(0.85f, 0.45f, 0.12f),
        new(0.55f, 0.57f, 0.6f), new(0.75f, 0.65f, 0.2f),
    ];

    private static readonly Color[] SandstoneColors =
    [
        new(0.72f, 0.5f, 0.3f), new(0.62f, 0.4f, 0.24f), new(0.8f, 0.62f, 0.4f), new(0.55f, 0.36f, 0.25f),
    ];

    private static readonly Color[] GraniteColors =
    [
        new(0.5f, 0.5f, 0.52f), new(0.42f, 0.42f, 0.45f), new(0.58f, 0.56f, 0.55f), new(0.36f, 0.37f, 0.4f),
    ];

    private static readonly Color[] SnowColors =
    [
        new(0.94f, 0.96f, 1f), new(0.88f, 0.91f, 0.96f), new(0.92f, 0.94f, 0.98f),
    ];

    private static readonly Color[] FacadeColors =
    [
        new(0.32f, 0.3f, 0.34f), new(0.4f, 0.34f, 0.3f), new(0.26f, 0.28f, 0.33f), new(0.45f, 0.42f, 0.4f), new(0.3f, 0.24f, 0.22f),
    ];

    private readonly Scene _scene;
    private readonly SceneObject _root;
    /// <summary>
    /// The shared materials are white because Box, Upright and the mesh builders put the colour
    /// into the mesh itself, so one material can serve props of many colours.
    /// </summary>
    private readonly Material _matte = new(Color.White, "prop") { Smoothness = 0.15f };
    private readonly Material _painted = new(Color.White, "painted prop") { Smoothness = 0.45f };
    private readonly Material _lamp = new(new Color(1f, 0.85f, 0.55f), "lamp") { Emission = new Color(1f, 0.75f, 0.4f) };
    /// <summary>
    /// Unlit, so the disc shows the vertex colours set in PoolMesh, whatever light falls on it.
    /// </summary>
    private readonly Material _lightPool = new(Color.White, "light pool") { Unlit = true };
    /// <summary>
    /// Keyed by shape name. Builders reach it through Mesh(); Box and Upright bypass it and build a
    /// new mesh on each call.
    /// </summary>
    private readonly Dictionary<string, Mesh> _meshes = new();
    /// <summary>
    /// Raised by Root for each parent object. It also picks the kind and turn of a Tree and seeds
    /// the windows of a Tower, so changing the order in which props are placed changes how those
    /// look.
    /// </summary>
    private int _count;
    // Ground taken by the props placed so far (centre, radius), so the props set round them later keep apart.
    private readonly List<(Vector2 At, float Radius)> _taken = new();

    public PropKit(Scene scene, SceneObject root)
    {
        _scene = scene;
        _root = root;
    }

    /// <summary>One scattered prop of the style at a ground point.</summary>
    public void Scatter(PropStyle style, Vector3 at, Random random)
    {
        // The ground is recorded before the prop is built and without testing it first. Containers
        // and buildings are much wider than the rest, hence 7 against 3.
        Take(at, style is PropStyle.Harbour or PropStyle.City ? 7f : 3f);
        switch (style)
        {
            case PropStyle.Harbour:
                ContainerStack(at, random);
                break;
            case PropStyle.Quarry:
                // Each case draws from the caller's generator a different number of times, so
                // adding or removing a draw in one builder shifts each prop that follows from the
                // same seed.
                if (random.NextDouble() < 0.7) Boulder(at, random);
                else Cactus(at, random);
                break;
            case PropStyle.Alpine:
                if (random.NextDouble() < 0.65) Fir(at, random, snowy: false);
                else Rock(at, random, GraniteColors, 1f);
                break;
            case PropStyle.City:
                Building(at, random);
                break;
            case PropStyle.Snow:
                if (random.NextDouble() < 0.6) Fir(at, random, snowy: true);
                else Rock(at, random, SnowColors, 0.6f);
                break;
            case PropStyle.Docks:
                DockScatter(at, random);
                break;
            default:
                // Trees take no random numbers; their variety comes from the running count
                // instead.
                Tree(at);
                break;
        }
    }

    /// <summary>A landmark.</summary>
    public void Place(Landmark landmark)
    {
        // Landmarks are given on a flat map, so the map's Y becomes world Z and the prop stands at
        // height zero.
        var at = new Vector3(landmark.At.X, 0f, landmark.At.Y);
        var heading = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), landmark.Heading * MathUtil.RadiansPerDegree);
        var s = landmark.Scale;
        // The footprint grows with the scale, so a landmark at scale 2 holds twice the radius
        // clear.
        Take(at, Footprint(landmark.Kind) * s);
        switch (landmark.Kind)
        {
            case LandmarkKind.Crane:
                Crane(at, heading, s);
                break;
            case LandmarkKind.Lighthouse:
                Lighthouse(at, s);
                break;
            case LandmarkKind.Warehouse:
                Warehouse(at, heading, s);
                break;
            case LandmarkKind.Cliff:
                Cliff(at, heading, s);
                break;
            case LandmarkKind.Silo:
                Silo(at, s);
                break;
            case LandmarkKind.Mountain:
                Mountain(at, heading, s);
                break;
            case LandmarkKind.Tower:
                Tower(at, heading, s);
                break;
            case LandmarkKind.Cabin:
                Cabin(at, heading, s);
                break;
            default:
                // Kinds without a case above are handed on with the same position, heading and
                // scale.
                PlaceWorks(landmark.Kind, at, heading, s);
                break;
        }
    }

    /// <summary>A lamp post with a lit head leaning over the road.</summary>
    public void LampPost(Vector3 at, Vector3 towardsRoad)
    {
        // The post is turned so that its local +Z points at the road; the arm and lamp below are
        // set out along +Z and so lean over it.
        var post = Root("LampPost", at, MathUtil.LookRotation(towardsRoad, new Vector3(0f, 1f, 0f)));
        Upright(post, "Pole", 0.12f, 7f, Vector3.Zero, new Color(0.25f, 0.26f, 0.28f));
        Box(post, "Arm", new Vector3(0.12f, 0.12f, 1.6f), new Vector3(0f, 7f, 0.7f), new Color(0.25f, 0.26f, 0.28f));
        var head = Child(post, "Lamp", new Vector3(0f, 6.85f, 1.4f));
        // The lamp head casts no shadow, and hangs at 6.85, just under the arm at 7, near the
        // arm's outer end at z 1.5.
        head.AddComponent<MeshVisual>().Set(Mesh("lamp", () => MeshFactory.Box(new Vector3(0.5f, 0.2f, 0.8f), Color.White, "lamp")), _lamp, castsShadow: false);
        // The collider covers the pole alone, so the arm and head overhead stop nothing.
        Solid(post, new Vector3(0.35f, 7f, 0.35f), new Vector3(0f, 3.5f, 0f));
        Take(at, 0.8f);
    }

    /// <summary>Whether a prop of this radius at a ground point keeps clear of every prop placed so far.</summary>
    public bool IsFree(Vector3 at, float radius)
    {
        // Height is dropped: two props at the same X and Z clash even if one stands far above the
        // other.
        var p = new Vector2(at.X, at.Z);
        // Compares squared distances to avoid a square root. Circles that just touch count as
        // free: with radii 3 and 2 the limit is 25, so a distance of exactly 5 passes. An empty
        // list leaves every point free.
        foreach (var (c, r) in _taken)
            if (Vector2.DistanceSquared(p, c) < (r + radius) * (r + radius)) return false;
        return true;
    }

    /// <summary>Marks the ground round a point as taken.</summary>
    public void Take(Vector3 at, float radius) => _taken.Add((new Vector2(at.X, at.Z), radius));

    private void Tree(Vector3 at)
    {
        // Two kinds mixed: broad-leaved trees and firs, a few shapes each so a row does not look cloned.
        var kind = _count % 5;
        // Root raises the count only after its arguments are worked out, so the kind and the turn
        // come from the same value. Each step of the count turns the tree by about 137.5 degrees,
        // which keeps neighbours from facing alike.
        var tree = Root("Tree", at, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), _count * 2.39996f));
        var bark = new Color(0.36f, 0.25f, 0.16f);
        var trunkHeight = kind < 3 ? 3.2f : 2f;
        if (kind < 3)
        {
            Upright(tree, "Trunk", 0.3f, trunkHeight, Vector3.Zero, bark);
            var crown = Child(tree, "Crown", new Vector3(0f, 2.4f, 0f));
            var colour = kind == 1 ? new Color(0.25f, 0.5f, 0.18f) : new Color(0.2f, 0.43f, 0.19f);
            // The kind is part of the key because it changes the size and colour of the crown;
            // without it the three broad-leaved shapes would collapse into whichever was built
            // first.
            crown.AddComponent<MeshVisual>().Set(Mesh("canopy" + kind, () => FoliageMeshes.Canopy(2.3f + kind * 0.3f, 4.4f + kind * 0.4f, kind, colour)), _matte);
        }
        else
        {
            Upright(tree, "Trunk", 0.25f, trunkHeight, Vector3.Zero, bark);
            var crown = Child(tree, "Crown", new Vector3(0f, 1.2f, 0f));
            // Kinds 3 and 4 give the keys "fir3" and "fir4". Fir() adds True or False to its own
            // keys, so the two sets cannot meet in the cache.
            crown.AddComponent<MeshVisual>().Set(Mesh("fir" + kind, () => FoliageMeshes.Fir(2f + (kind - 3) * 0.3f, 6f + (kind - 3) * 1.2f, new Color(0.15f, 0.36f, 0.2f))), _matte);
        }
        // The collider is the trunk the car can hit, standing where it is drawn.
        Solid(tree, new Vector3(0.7f, trunkHeight, 0.7f), new Vector3(0f, trunkHeight * 0.5f, 0f));
    }

    private void ContainerStack(Vector3 at, Random random)
    {
        // A quarter turn plus up to 5 degrees either way, so stacks line up roughly with each
        // other without looking ruled.
        var yaw = random.Next(4) * 90f + (float)(random.NextDouble() * 10.0 - 5.0);
        var stack = Root("Containers", at, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yaw * MathUtil.RadiansPerDegree));
        var length = random.NextDouble() < 0.5 ? 6.1f : 12.2f;
        // The upper bound of Next is exclusive, so a stack is one to three containers high.
        var high = 1 + random.Next(3);
        for (var level = 0; level < high; level++)
        {
            var colour = ContainerColors[random.Next(ContainerColors.Length)];
            var size = new Vector3(2.45f, 2.6f, length);
            // Containers are 2.6 high with their origin at the middle: level 0 sits at 1.3, level
            // 1 at 3.9, level 2 at 6.5. The small sideways shift keeps the stack from looking
            // perfectly square.
            var box = Child(stack, "Container", new Vector3((float)(random.NextDouble() * 0.3 - 0.15), 1.3f + level * 2.6f, 0f));
            box.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, colour, "container"), _painted);
        }
        // One collider stands for the whole stack, so it acts as a single block; three levels give
        // a box 7.8 high centred at 3.9.
        Solid(stack, new Vector3(2.6f, 2.6f * high, length), new Vector3(0f, 1.3f * high, 0f));
    }

    private void Boulder(Vector3 at, Random random)
    {
        var size = new Vector3(1.2f + (float)random.NextDouble() * 3f, 0.8f + (float)random.NextDouble() * 2f, 1.2f + (float)random.NextDouble() * 3f);
        var tilt = MathUtil.FromEulerDegrees(new Vector3((float)random.NextDouble() * 30f - 15f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 30f - 15f));
        // The centre is lifted by 0.3 of the height, not half, so the boulder sits sunk in the
        // ground. Before tilting, one 2 high has its middle at 0.6 and its underside at -0.4.
        var rock = Root("Boulder", at + new Vector3(0f, size.Y * 0.3f, 0f), tilt);
        var colour = SandstoneColors[random.Next(SandstoneColors.Length)];
        rock.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, colour, "boulder"), _matte);
        // This parent's origin is the middle of the box, not the ground, so the collider needs no
        // centre offset and tilts along with the mesh.
        rock.AddComponent<CuboidCollider>().Size = size;
    }

    private void Cactus(Vector3 at, Random random)
    {
        var height = 2.5f + (float)random.NextDouble() * 2.5f;
        var green = new Color(0.3f, 0.48f, 0.25f);
        var cactus = Root("Cactus", at, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (float)random.NextDouble() * Maths.Tau));
        Upright(cactus, "Stem", 0.35f, height, Vector3.Zero, green);
        // Each arm stands on the height of its elbow, and the elbow reaches from the stem's axis
        // out to the arm. A cactus 4 high has its left arm rising from 1.8 to 3.2.
        Upright(cactus, "ArmLeft", 0.22f, 1.4f, new Vector3(-0.75f, height * 0.45f, 0f), green);
        Box(cactus, "ElbowLeft", new Vector3(0.8f, 0.35f, 0.35f), new Vector3(-0.4f, height * 0.45f, 0f), green);
        Upright(cactus, "ArmRight", 0.2f, 1.1f, new Vector3(0.7f, height * 0.6f, 0f), green);
        Box(cactus, "ElbowRight", new Vector3(0.7f, 0.3f, 0.3f), new Vector3(0.35f, height * 0.6f, 0f), green);
        // The collider follows the stem; the arms can be passed through.
        Solid(cactus, new Vector3(0.7f, height, 0.7f), new Vector3(0f, height * 0.5f, 0f));
    }

    private void Crane(Vector3 at, Quaternion heading, float s)
    {
        var yellow = new Color(0.92f, 0.7f, 0.12f);
        var crane = Root("Crane", at, heading);
        var legHeight = 24f * s;
        for (var i = 0; i < 4; i++)
        {
            // The low bit of i picks the side and the high half picks front or back, so i from 0
            // to 3 visits all four corners. The spacing scales with s while the leg thickness
            // stays fixed.
            var x = (i % 2 == 0 ? -5f : 5f) * s;
            var z = (i < 2 ? -4f : 4f) * s;
            Box(crane, "Leg", new Vector3(0.9f, legHeight, 0.9f), new Vector3(x, legHeight * 0.5f, z), yellow);
            // Each leg has a collider of its own, which leaves the space under the crane open to
            // drive through; one box on the parent would block it.
            var leg = Child(crane, "LegCollider", new Vector3(x, legHeight * 0.5f, z));
            leg.AddComponent<CuboidCollider>().Size = new Vector3(0.9f, legHeight, 0.9f);
        }
        Box(crane, "Beam", new Vector3(11f * s, 1.6f, 1.2f), new Vector3(0f, legHeight, -4f * s), yellow);
        Box(crane, "Beam", new Vector3(11f * s, 1.6f, 1.2f), new Vector3(0f, legHeight, 4f * s), yellow);
        // The boom reaches out over the water in front of the crane.
        Box(crane, "Boom", new Vector3(1.4f, 1.4f, 40f * s), new Vector3(0f, legHeight + 1.5f, 12f * s), yellow);
        Box(crane, "Cab", new Vector3(3f, 2.5f, 3f), new Vector3(0f, legHeight - 1.8f, 8f * s), new Color(0.85f, 0.85f, 0.82f));
        // The boom runs from z -8 to 32 at scale 1, so the light at 31 sits near its outer tip,
        // just above its top face.
        var light = Child(crane, "Warning", new Vector3(0f, legHeight + 2.6f, 31f * s));
        light.AddComponent<MeshVisual>().Set(Mesh("crane light", () => MeshFactory.Box(new Vector3(0.6f, 0.6f, 0.6f), Color.White, "crane light")),
            new Material(new Color(1f, 0.2f, 0.15f), "crane light") { Emission = new Color(1f, 0.15f, 0.1f) }, castsShadow: false);
    }

    private void Lighthouse(Vector3 at, float s)
    {
        var tower = Root("Lighthouse", at, Quaternion.Identity);
        var white = new Color(0.93f, 0.93f, 0.9f);
        var red = new Color(0.75f, 0.12f, 0.12f);
        for (var i = 0; i < 5; i++)
            Upright(tower, "Band", (2.2f - i * 0.15f) * s, 3.6f * s, new Vector3(0f, i * 3.6f * s, 0f), i % 2 == 0 ? white : red);
        var lantern = Child(tower, "Lantern", new Vector3(0f, 18.6f * s, 0f));
        lantern.AddComponent<MeshVisual>().Set(Mesh("lantern", () => MeshFactory.Box(new Vector3(2f, 1.6f, 2f), Color.White, "lantern")),
            new Material(new Color(1f, 0.95f, 0.7f), "lantern") { Emission = new Color(1f, 0.9f, 0.6f) }, castsShadow: false);
        Box(tower, "Cap", new Vector3(2.4f * s, 0.6f, 2.4f * s), new Vector3(0f, 19.7f * s, 0f), red);
        // The width is twice the radius of the lowest band, so the box holds the whole shaft, with
        // room to spare at the corners and higher up.
        Solid(tower, new Vector3(4.4f * s, 18f * s, 4.4f * s), new Vector3(0f, 9f * s, 0f));
    }

    private void Warehouse(Vector3 at, Quaternion heading, float s)
    {
        var size = new Vector3(18f, 8f, 34f) * s;
        var shed = Root("Warehouse", at, heading);
        Box(shed, "Walls", size, new Vector3(0f, size.Y * 0.5f, 0f), new Color(0.5f, 0.52f, 0.55f));
        Box(shed, "Roof", new Vector3(size.X + 1f, 0.6f, size.Z + 1f), new Vector3(0f, size.Y + 0.3f, 0f), new Color(0.32f, 0.2f, 0.18f));
        // Half of the door's 0.2 thickness is added to the wall's half depth, so its back touches
        // the wall and its front stands clear. The two faces would flicker if they shared a plane.
        Box(shed, "Door", new Vector3(6f * s, 5f * s, 0.2f), new Vector3(0f, 2.5f * s, size.Z * 0.5f + 0.1f), new Color(0.2f, 0.3f, 0.42f));
        var window = Child(shed, "Windows", new Vector3(0f, size.Y * 0.75f, size.Z * 0.5f + 0.12f));
        // Built outside the cache because its width follows the scale of this warehouse.
        window.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(size.X * 0.8f, 0.8f, 0.1f), Color.White, "windows"), _lamp, castsShadow: false);
        Solid(shed, size, new Vector3(0f, size.Y * 0.5f, 0f));
    }

    private void Cliff(Vector3 at, Quaternion heading, float s)
    {
        var cliff = Root("Cliff", at, heading);
        // Sizes from the bottom tier up. The heights add up to 24.
        Vector3[] tiers = [new(60f, 7f, 26f), new(48f, 6f, 18f), new(34f, 6f, 11f), new(20f, 5f, 5f)];
        var y = 0f;
        for (var i = 0; i < tiers.Length; i++)
        {
            // Scale stretches the cliff in plan only; its height stays the same at any scale.
            var size = tiers[i] * new Vector3(s, 1f, s);
            // Each tier steps back from the face, like the benches of a worked quarry.
            var z = (tiers[0].Z - tiers[i].Z) * 0.5f * s;
            Box(cliff, "Tier", size, new Vector3(0f, y + size.Y * 0.5f, z), SandstoneColors[i % SandstoneColors.Length]);
            y += size.Y;
        }
        // The lowest tier alone is solid, as that is the part that stands at ground level.
        Solid(cliff, tiers[0] * new Vector3(s, 1f, s), new Vector3(0f, tiers[0].Y * 0.5f, 0f));
    }

    private void Silo(Vector3 at, float s)
    {
        var silo = Root("Silo", at, Quaternion.Identity);
        Upright(silo, "Tank", 4f * s, 16f * s, Vector3.Zero, new Color(0.75f, 0.74f, 0.7f));
        Upright(silo, "Top", 2.5f * s, 2f * s, new Vector3(0f, 16f * s, 0f), new Color(0.6f, 0.6f, 0.58f));
        // The chute runs from z 2.5 to 11.5 at scale 1: it starts inside the tank of radius 4,
        // which hides its inner end. The collider leaves it out.
        Box(silo, "Chute", new Vector3(1f, 1f, 9f * s), new Vector3(0f, 13f * s, 7f * s), new Color(0.55f, 0.35f, 0.2f));
        Solid(silo, new Vector3(8f * s, 16f * s, 8f * s), new Vector3(0f, 8f * s, 0f));
    }

    /// <summary>
    /// A pool of lamplight on the ground round a point: a warm disc fading at its rim to the look of the
    /// dark road round it, drawn over the road and out of the physics.
    /// </summary>
    public void LightPool(Vector3 at, float radius)
    {
        // Raised slightly so the disc does not share a plane with the road and flicker. It neither
        // takes ground nor gets a collider, so props and cars can share its place.
        var pool = Root("LightPool", at + new Vector3(0f, 0.06f, 0f), Quaternion.Identity);
        pool.AddComponent<MeshVisual>().Set(Mesh("light pool", () => PoolMesh(radius)), _lightPool, castsShadow: false);
    }

    private static Mesh PoolMesh(float radius)
    {
        const int sides = 20;
        // Vertex 0 is the centre, 1 to 20 the inner ring and 21 to 40 the outer ring. The centre's
        // position is left at its default, zero.
        var positions = new Vector3[sides * 2 + 1];
        var colours = new Color[positions.Length];
        var normals = new Vector3[positions.Length];
        // Each side needs three triangles, one from the centre to the inner ring and two across
        // the band between the rings, hence nine indices.
        var indices = new int[sides * 9];
        var warm = new Color(0.5f, 0.42f, 0.3f);
        colours[0] = warm;
        for (var i = 0; i < sides; i++)
        {
            var a = Maths.Tau * i / sides;
            var dir = new Vector3(Maths.Cos(a), 0f, Maths.Sin(a));
            // The inner ring at 45% of the radius lets the colour fall in two stages, from warm to
            // dim and then to the dark rim.
            positions[1 + i] = dir * (radius * 0.45f);
            colours[1 + i] = new Color(0.3f, 0.26f, 0.2f);
            positions[1 + sides + i] = dir * radius;
            colours[1 + sides + i] = new Color(0.1f, 0.1f, 0.11f);
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = new Vector3(0f, 1f, 0f);
        for (var i = 0; i < sides; i++)
        {
            // Wraps the last side back to the first vertex so the disc closes. Side 0 gives 0,2,1
            // then 1,2,22 then 1,22,21; side 19 gives 0,1,20 then 20,1,21 then 20,21,40.
            var j = (i + 1) % sides;
            var k = i * 9;
            // Counter-clockwise seen from above.
            indices[k] = 0; indices[k + 1] = 1 + j; indices[k + 2] = 1 + i;
            indices[k + 3] = 1 + i; indices[k + 4] = 1 + j; indices[k + 5] = 1 + sides + j;
            indices[k + 6] = 1 + i; indices[k + 7] = 1 + sides + j; indices[k + 8] = 1 + sides + i;
        }
        return new Mesh(positions, normals, indices, colours, null, "light pool");
    }

    private void Fir(Vector3 at, Random random, bool snowy)
    {
        var kind = random.Next(3);
        var height = 5.5f + kind * 1.4f + (float)random.NextDouble();
        var tree = Root("Fir", at, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (float)random.NextDouble() * Maths.Tau));
        Upright(tree, "Trunk", 0.25f, 2f, Vector3.Zero, new Color(0.33f, 0.23f, 0.16f));
        var crown = Child(tree, "Crown", new Vector3(0f, 1.2f, 0f));
        var green = snowy ? new Color(0.2f, 0.32f, 0.26f) : new Color(0.14f, 0.33f, 0.2f);
        // The key needs the snowy flag as well as the kind, because the flag changes the green
        // baked into the mesh.
        crown.AddComponent<MeshVisual>().Set(Mesh($"fir{kind}{snowy}", () => FoliageMeshes.Fir(1.9f + kind * 0.3f, height, green)), _matte);
        if (snowy)
        {
            // Snow sits on the upper boughs.
            var cap = Child(tree, "Snow", new Vector3(0f, 1.2f + height * 0.55f, 0f));
            cap.AddComponent<MeshVisual>().Set(Mesh($"fir snow{kind}", () => FoliageMeshes.Fir(1.1f + kind * 0.2f, height * 0.45f, SnowColors[0])), _matte);
        }
        // Just the trunk is solid, up to 2 high; the boughs do not stop a car.
        Solid(tree, new Vector3(0.6f, 2f, 0.6f), new Vector3(0f, 1f, 0f));
    }

    private void Rock(Vector3 at, Random random, Color[] colours, float flatten)
    {
        // Only the height is flattened. At 0.6 a rock is about 0.5 to 1.7 high, at 1 about 0.9 to
        // 2.9.
        var size = new Vector3(1.5f + (float)random.NextDouble() * 3.5f, (0.9f + (float)random.NextDouble() * 2f) * flatten, 1.5f + (float)random.NextDouble() * 3.5f);
        var tilt = MathUtil.FromEulerDegrees(new Vector3((float)random.NextDouble() * 24f - 12f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 24f - 12f));
        // Sunk and tilted in the same way as a boulder, with the origin in the middle of the rock.
        var rock = Root("Rock", at + new Vector3(0f, size.Y * 0.3f, 0f), tilt);
        rock.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, colours[random.Next(colours.Length)], "rock"), _matte);
        rock.AddComponent<CuboidCollider>().Size = size;
    }

    /// <summary>A city block: a facade with rows of windows, some lit, and a parapet on the roof.</summary>
    private void Building(Vector3 at, Random random)
    {
        // Heights go up in steps of 3.5, the floor spacing used by Windows, so each step adds one
        // row: 9 high gives two rows, 26.5 gives seven.
        var size = new Vector3(10f + (float)random.NextDouble() * 6f, 9f + random.Next(6) * 3.5f, 10f + (float)random.NextDouble() * 6f);
        var yaw = random.Next(4) * 90f + (float)(random.NextDouble() * 6.0 - 3.0);
        var block = Root("Building", at, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yaw * MathUtil.RadiansPerDegree));
        Box(block, "Walls", size, new Vector3(0f, size.Y * 0.5f, 0f), FacadeColors[random.Next(FacadeColors.Length)]);
        Box(block, "Parapet", new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), new Vector3(0f, size.Y + 0.3f, 0f), new Color(0.2f, 0.2f, 0.22f));
        Windows(block, size, random);
        Solid(block, size, new Vector3(0f, size.Y * 0.5f, 0f));
    }

    /// <summary>Lit windows on all four faces, floor by floor, a few dark ones left among them.</summary>
    private void Windows(SceneObject block, Vector3 size, Random random)
    {
        // Fetched once before the loops, so every pane in the scene shares one mesh whatever the
        // size of the building.
        var pane = Mesh("window", () => MeshFactory.Box(new Vector3(1.4f, 1.5f, 0.12f), Color.White, "window"));
        for (var floor = 3.2f; floor < size.Y - 1.5f; floor += 3.5f)
        {
            // Axis 0 is the pair of faces looking along Z, axis 1 the pair looking along X. Each
            // entry carries the distance from the middle to the face and the width along it.
            foreach (var (axis, half, width) in new[] { (0, size.Z * 0.5f, size.X), (1, size.X * 0.5f, size.Z) })
            {
                foreach (var face in new[] { -1f, 1f })
                {
                    // Columns start 2 in from one edge and stop 1.5 short of the other. A face 10
                    // wide gets them at -3, 0 and 3.
                    for (var x = -width * 0.5f + 2f; x < width * 0.5f - 1.5f; x += 3f)
                    {
                        // A dark window is simply left out and the wall shows there. The draw
                        // happens for every slot, so the number used up depends on the size of the
                        // block.
                        if (random.NextDouble() < 0.35) continue;
                        // The pane is 0.12 thick, so with its centre 0.04 outside the wall its
                        // back is sunk 0.02 and its front stands 0.1 proud.
                        var centre = axis == 0 ? new Vector3(x, floor, face * (half + 0.04f)) : new Vector3(face * (half + 0.04f), floor, x);
                        var window = Child(block, "Window", centre);
                        // The pane is thin along Z, so it needs a quarter turn to lie flat against
                        // the X faces.
                        if (axis == 1) window.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Maths.PI / 2f);
                        window.AddComponent<MeshVisual>().Set(pane, _lamp, castsShadow: false);
                    }
                }
            }
        }
    }

    private void Mountain(Vector3 at, Quaternion heading, float s)
    {
        var peak = Root("Mountain", at, heading);
        Vector3[] tiers = [new(110f, 16f, 80f), new(84f, 16f, 60f), new(60f, 16f, 42f), new(38f, 14f, 26f), new(18f, 10f, 12f)];
        var y = 0f;
        for (var i = 0; i < tiers.Length; i++)
        {
            var size = tiers[i] * s;
            // The two top tiers are snow and the three below granite.
            var colour = i >= 3 ? SnowColors[i % SnowColors.Length] : GraniteColors[i % GraniteColors.Length];
            // Tiers shift by 3 to alternate sides so the outline is less regular. Unlike the
            // cliff, all three dimensions grow with the scale.
            Box(peak, "Tier", size, new Vector3((i % 2 == 0 ? 1f : -1f) * 3f * s, y + size.Y * 0.5f, 0f), colour);
            y += size.Y;
        }
        Solid(peak, tiers[0] * s, new Vector3(0f, tiers[0].Y * s * 0.5f, 0f));
    }

    private void Tower(Vector3 at, Quaternion heading, float s)
    {
        var size = new Vector3(20f, 60f, 20f) * s;
        var tower = Root("Tower", at, heading);
        Box(tower, "Walls", size, new Vector3(0f, size.Y * 0.5f, 0f), new Color(0.2f, 0.22f, 0.28f));
        // Place passes no generator, so one is seeded from the count, which Root has already
        // raised. The same order of placement gives the same lit windows.
        Windows(tower, size, new Random(_count));
        var beacon = Child(tower, "Beacon", new Vector3(0f, size.Y + 1.5f, 0f));
        // Uses the same cache key as the crane's warning light, so both share one mesh; change the
        // two builds together.
        beacon.AddComponent<MeshVisual>().Set(Mesh("crane light", () => MeshFactory.Box(new Vector3(0.6f, 0.6f, 0.6f), Color.White, "crane light")),
            new Material(new Color(1f, 0.2f, 0.15f), "crane light") { Emission = new Color(1f, 0.15f, 0.1f) }, castsShadow: false);
        Solid(tower, size, new Vector3(0f, size.Y * 0.5f, 0f));
    }

    private void Cabin(Vector3 at, Quaternion heading, float s)
    {
        var size = new Vector3(7f, 3.2f, 9f) * s;
        var cabin = Root("Cabin", at, heading);
        Box(cabin, "Walls", size, new Vector3(0f, size.Y * 0.5f, 0f), new Color(0.45f, 0.28f, 0.18f));
        Box(cabin, "Roof", new Vector3(size.X + 1.2f, 0.9f, size.Z + 1.2f), new Vector3(0f, size.Y + 0.45f, 0f), SnowColors[0]);
        Box(cabin, "Chimney", new Vector3(0.8f, 2f, 0.8f), new Vector3(size.X * 0.3f, size.Y + 1.2f, size.Z * 0.25f), new Color(0.4f, 0.38f, 0.36f));
        var window = Child(cabin, "Window", new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f + 0.06f));
        // This pane has its own size and is built directly; taking it from the cache under
        // "window" could return the smaller pane made for buildings.
        window.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(2f, 1.2f, 0.1f), Color.White, "window"), _lamp, castsShadow: false);
        Solid(cabin, size, new Vector3(0f, size.Y * 0.5f, 0f));
    }

    private SceneObject Root(string name, Vector3 at, Quaternion rotation)
    {
        // The count makes parent names distinct, as in "Tree12". It goes up after use, so code
        // that reads it after this call sees the next value.
        var obj = _scene.CreateObject($"{name}{_count++}", _root);
        obj.Layer = TrackBuilder.PropLayer;
        obj.Transform.Position = at;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    private SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = _scene.CreateObject(name, parent);
        obj.Layer = TrackBuilder.PropLayer;
        // Local to the parent, so parts are laid out round an upright prop at the origin and turn
        // with its heading.
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    private void Box(SceneObject parent, string name, Vector3 size, Vector3 centre, Color colour) =>
        Child(parent, name, centre).AddComponent<MeshVisual>().Set(MeshFactory.Box(size, colour, name), _painted);

    /// <summary>A vertical cylinder standing on <paramref name="foot"/>.</summary>
    private void Upright(SceneObject parent, string name, float radius, float height, Vector3 foot, Color colour, int sides = 14)
    {
        // The mesh is centred on its origin, so it is lifted by half its height to stand on the
        // foot.
        var obj = Child(parent, name, foot + new Vector3(0f, height * 0.5f, 0f));
        // Cylinders lie along X; a quarter turn about Z stands them up.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI / 2f);
        obj.AddComponent<MeshVisual>().Set(MeshFactory.Cylinder(radius, height, sides, colour, name), _painted);
    }

    private static void Solid(SceneObject obj, Vector3 size, Vector3 centre)
    {
        // Size and centre are in the frame of the object. Most parents have their origin on the
        // ground, so callers pass half the height as the centre's Y.
        var collider = obj.AddComponent<CuboidCollider>();
        collider.Size = size;
        collider.Centre = centre;
    }

    private Mesh Mesh(string key, Func<Mesh> build)
    {
        // Build runs on the first request for a key, and later requests get that same mesh,
        // whatever values their own build function holds. Anything that must differ between props
        // therefore has to be in the key.
        if (!_meshes.TryGetValue(key, out var mesh)) _meshes[key] = mesh = build();
        return mesh;
    }
}
