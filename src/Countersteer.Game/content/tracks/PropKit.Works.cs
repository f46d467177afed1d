/*
 * Builds scenery props for harbours and quarries out of simple boxes, cylinders, prisms and cones,
 * and gives the solid ones colliders. PlaceWorks takes a landmark kind, seeds a Random from the
 * shared _count and hands over to one builder method, while the public methods are called directly
 * with a point and, where the prop varies, the caller's Random. A builder typically makes a root
 * object at the world point, hangs the drawn pieces on it in local metres with +Z along the
 * heading, and then adds colliders that are often coarser than the drawing. Random draws happen in
 * a fixed order, so adding, removing or moving a draw changes how the rest of that prop, and
 * whatever else uses the same Random, turns out. Dust goes its own way: it is created straight in
 * the scene, shares one lazily made material and gets no collider.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Race.Presentation;

namespace Countersteer.Game.Content.Tracks;

/// <summary>
/// The working props of the waterfronts and the quarry: what stands on a quay (bollards, crates,
/// barrels, pallets, floodlights, container rows), what floats off it (boats, a ship, a jetty) and what
/// works a quarry (rock faces, a belt conveyor, heaps, trucks, a digger, dust). Everything a car can
/// reach collides as the boxes it is drawn with; lamps, dust and what stands high overhead stay out of
/// the physics.
/// </summary>
internal sealed partial class PropKit
{
    /// <summary>
    /// Picked by random index for boat hulls and for a yacht's furled sail, so adding or removing
    /// an entry recolours boats that are already placed.
    /// </summary>
    private static readonly Color[] HullColors =
    [
        new(0.85f, 0.86f, 0.84f), new(0.16f, 0.3f, 0.55f), new(0.62f, 0.14f, 0.12f), new(0.18f, 0.42f, 0.32f), new(0.9f, 0.72f, 0.2f),
    ];

    /// <summary>
    /// Crates pick from these at random, while pallets step through them in order and wrap at the
    /// end.
    /// </summary>
    private static readonly Color[] WoodColors =
    [
        new(0.62f, 0.45f, 0.28f), new(0.55f, 0.4f, 0.25f), new(0.7f, 0.55f, 0.35f), new(0.48f, 0.34f, 0.22f),
    ];

    /// <summary>
    /// A pile of drums takes one of these as its main colour; about a fifth of its drums draw again
    /// and may land on the same colour.
    /// </summary>
    private static readonly Color[] DrumColors =
    [
        new(0.15f, 0.3f, 0.6f), new(0.7f, 0.15f, 0.12f), new(0.5f, 0.3f, 0.18f), new(0.25f, 0.45f, 0.25f),
    ];

    /// <summary>
    /// A pile of fish boxes has one main colour from here, and the fourth box of a stack takes the
    /// entry at the stack number plus one, wrapped to the array's length.
    /// </summary>
    private static readonly Color[] CrateBoxColors =
    [
        new(0.15f, 0.42f, 0.75f), new(0.9f, 0.5f, 0.12f), new(0.85f, 0.85f, 0.82f),
    ];

    /// <summary>
    /// Order and length matter: the conveyor's heap uses entry 0 and the dump truck's load uses
    /// entry 2 directly, while other heaps pick at random.
    /// </summary>
    private static readonly Color[] GravelColors =
    [
        new(0.68f, 0.6f, 0.52f), new(0.55f, 0.5f, 0.46f), new(0.78f, 0.62f, 0.42f),
    ];

    private static readonly Color Steel = new(0.42f, 0.44f, 0.47f);
    private static readonly Color Iron = new(0.17f, 0.18f, 0.19f);
    private static readonly Color Machine = new(0.93f, 0.68f, 0.1f);
    private static readonly Color Rubber = new(0.1f, 0.1f, 0.11f);

    /// <summary>
    /// Made on the first call to Dust and reused by later plumes, so they all share one material.
    /// </summary>
    private Material? _dust;

    /// <summary>The ground a landmark of this kind covers round its point at scale 1 (metres of radius).</summary>
    private static float Footprint(LandmarkKind kind) => kind switch
    {
        LandmarkKind.Crane => 12f,
        LandmarkKind.Lighthouse => 3f,
        LandmarkKind.Warehouse => 20f,
        LandmarkKind.Cliff => 32f,
        LandmarkKind.Silo => 6f,
        LandmarkKind.Mountain => 60f,
        LandmarkKind.Tower => 15f,
        LandmarkKind.Cabin => 6f,
        LandmarkKind.FishingBoat or LandmarkKind.Yacht => 7f,
        LandmarkKind.Ship => 40f,
        LandmarkKind.Jetty => 14f,
        LandmarkKind.LightTower => 1.5f,
        LandmarkKind.ContainerYard => 30f,
        LandmarkKind.Straddle => 9f,
        LandmarkKind.Outcrop => 20f,
        LandmarkKind.Conveyor => 22f,
        LandmarkKind.GravelHeap => 9f,
        LandmarkKind.DumpTruck => 6f,
        LandmarkKind.Excavator => 7f,
        LandmarkKind.SiteHut => 5f,
        _ => 0f,
    };

    /// <summary>
    /// The seed comes from _count at the moment of the call, for example 3 * 7919 + 17 = 23774 when
    /// _count is 3. The same track placed in the same order therefore looks the same each time, and
    /// a prop inserted earlier that moves the count changes the look of those after it.
    /// </summary>
    private void PlaceWorks(LandmarkKind kind, Vector3 at, Quaternion heading, float s)
    {
        // Props placed by hand still vary, each by its own place in the scene.
        var random = new Random(_count * 7919 + 17);
        // A kind that is not listed builds nothing here. Builders that are not given the Random
        // have a fixed shape for a given scale.
        switch (kind)
        {
            case LandmarkKind.FishingBoat: FishingBoat(at, heading, s, random); break;
            case LandmarkKind.Yacht: Yacht(at, heading, s, random); break;
            case LandmarkKind.Ship: Ship(at, heading, s, random); break;
            case LandmarkKind.Jetty: Jetty(at, heading, s); break;
            case LandmarkKind.LightTower: LightTower(at, heading, s); break;
            case LandmarkKind.ContainerYard: ContainerYard(at, heading, s, random); break;
            case LandmarkKind.Straddle: Straddle(at, heading, s); break;
            case LandmarkKind.Outcrop: Outcrop(at, heading, s, random); break;
            case LandmarkKind.Conveyor: Conveyor(at, heading, s); break;
            // No heading is passed because a heap is round; GravelHeap turns it by an angle taken
            // from _count instead.
            case LandmarkKind.GravelHeap: GravelHeap(at, s, GravelColors[random.Next(GravelColors.Length)]); break;
            case LandmarkKind.DumpTruck: DumpTruck(at, heading, s); break;
            case LandmarkKind.Excavator: Excavator(at, heading, s); break;
            case LandmarkKind.SiteHut: SiteHut(at, heading, s); break;
            // The plume is placed in world space and has no heading; spread and particle size both
            // follow the scale.
            case LandmarkKind.Dust: Dust(at, 4f * s, 5f * s); break;
        }
    }

    /// <summary>One scattered prop of a paved harbour front: trees among the quayside clutter.</summary>
    private void DockScatter(Vector3 at, Random random)
    {
        // About 45 in 100 props become trees. The roll is drawn first, and a quayside pile then
        // draws more from the same Random, so the choice made here shifts the numbers the next
        // prop receives.
        var roll = random.NextDouble();
        if (roll < 0.45) Tree(at);
        else Quayside(at, random);
    }

    /// <summary>A small pile of what waits on a quay: crates, drums, pallets or fish boxes.</summary>
    public void Quayside(Vector3 at, Random random)
    {
        // The turn is drawn before the kind of pile, anywhere in the full circle; swapping the two
        // draws would change the layout for a given seed.
        var yaw = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (float)random.NextDouble() * Maths.Tau);
        // Next(4) gives 0 to 3 with equal chance, so the default branch is the 3. This method does
        // not call Take itself; QuaysideRadius is public so that a caller can account for the
        // ground.
        switch (random.Next(4))
        {
            case 0: Crates(at, yaw, random); break;
            case 1: Drums(at, yaw, random); break;
            case 2: Pallets(at, yaw, random); break;
            default: FishBoxes(at, yaw, random); break;
        }
    }

    /// <summary>Radius of ground a <see cref="Quayside"/> pile covers.</summary>
    public const float QuaysideRadius = 2.4f;

    /// <summary>A mooring bollard on a quay's edge.</summary>
    public void Bollard(Vector3 at)
    {
        // The post runs from 0 to 0.65 m and the head from 0.6 to 0.74 m, overlapping so that no
        // gap shows. The collider is one box as wide as the head and 0.74 m high, reaching down to
        // the ground.
        var bollard = Root("Bollard", at, Quaternion.Identity);
        Upright(bollard, "Post", 0.2f, 0.65f, Vector3.Zero, Iron, 8);
        Upright(bollard, "Head", 0.3f, 0.14f, new Vector3(0f, 0.6f, 0f), Iron, 8);
        Solid(bollard, new Vector3(0.6f, 0.74f, 0.6f), new Vector3(0f, 0.37f, 0f));
        // Half a metre is a little more than the 0.42 m from the collider's middle to its corner.
        Take(at, 0.5f);
    }

    /// <summary>The stone coping along a quay's edge, from one ground point to another.</summary>
    public void Coping(Vector3 from, Vector3 to)
    {
        // The piece is built round the midpoint with its local Z turned along the edge, so a run
        // from z = 0 to z = 10 puts the root at z = 5 and makes a box 10 m long.
        var along = to - from;
        var length = along.Length();
        // Pieces under half a metre are left out, which also keeps the division by length below
        // away from zero.
        if (length < 0.5f) return;
        var coping = Root("Coping", (from + to) * 0.5f, MathUtil.LookRotation(along / length, new Vector3(0f, 1f, 0f)));
        var size = new Vector3(0.7f, 0.22f, length);
        Box(coping, "Stone", size, new Vector3(0f, 0.11f, 0f), new Color(0.72f, 0.7f, 0.66f));
        Solid(coping, size, new Vector3(0f, 0.11f, 0f));
    }

    /// <summary>
    /// Makes two to five crates, with the first three on the ground and later ones on a second
    /// layer. The crates are separate children with their own mesh and collider, since they differ
    /// in size and turn.
    /// </summary>
    private void Crates(Vector3 at, Quaternion yaw, Random random)
    {
        var pile = Root("Crates", at, yaw);
        var n = 2 + random.Next(4);
        for (var i = 0; i < n; i++)
        {
            var side = 1f + (float)random.NextDouble() * 0.5f;
            var level = i >= 3 ? 1 : 0;
            // On the ground, crates 0, 1 and 2 take three corners of a 1.7 m square: (-0.85,
            // -0.85), (0.85, -0.85) and (-0.85, 0.85) in x and z.
            var place = level == 0 ? new Vector3((i % 2) * 1.7f - 0.85f, 0f, (i / 2) * 1.7f - 0.85f) : new Vector3(-0.3f, 1.5f, -0.3f);
            var size = new Vector3(side, side * 0.9f, side);
            // The box mesh is centred on its object, so half the height is added to make the crate
            // stand on its layer instead of being cut by it.
            var centre = place + new Vector3(0f, size.Y * 0.5f, 0f);
            var crate = Child(pile, "Crate", centre);
            // Turns the crate by up to 0.2 radians, about 11 degrees, either way so that the pile
            // looks set down by hand.
            crate.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (float)random.NextDouble() * 0.4f - 0.2f);
            crate.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, WoodColors[random.Next(WoodColors.Length)], "crate"), _matte);
            // The lid's frame: a darker band round the top.
            Box(crate, "Band", new Vector3(side + 0.04f, 0.12f, side + 0.04f), new Vector3(0f, size.Y * 0.5f - 0.12f, 0f), new Color(0.35f, 0.25f, 0.16f));
            // Sits on the crate and not on the pile, so the collider takes over the crate's own
            // place and turn.
            crate.AddComponent<CuboidCollider>().Size = size;
        }
    }

    /// <summary>
    /// Lays out a grid of two or three rows by two or three columns in one main colour.
    /// </summary>
    private void Drums(Vector3 at, Quaternion yaw, Random random)
    {
        var pile = Root("Drums", at, yaw);
        var colour = DrumColors[random.Next(DrumColors.Length)];
        var rows = 2 + random.Next(2);
        var cols = 2 + random.Next(2);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                // About 15 in 100 places stay empty, which breaks up the regular grid.
                if (random.NextDouble() < 0.15) continue;
                // Centres the grid on the root: three columns stand at -0.66, 0 and 0.66. The 0.66
                // m pitch leaves 6 cm between drums 0.6 m across.
                var foot = new Vector3((c - (cols - 1) * 0.5f) * 0.66f, 0f, (r - (rows - 1) * 0.5f) * 0.66f);
                Upright(pile, "Drum", 0.3f, 0.9f, foot, random.NextDouble() < 0.8 ? colour : DrumColors[random.Next(DrumColors.Length)], 8);
                // A centimetre wider than the drum, so the band stands proud and its surface does
                // not coincide with the drum's side.
                Upright(pile, "Rim", 0.31f, 0.06f, foot + new Vector3(0f, 0.6f, 0f), colour * 0.6f, 8);
            }
        // One box covers the full grid, empty places included: three columns by two rows give 1.98
        // by 0.9 by 1.32 m.
        Solid(pile, new Vector3(cols * 0.66f, 0.9f, rows * 0.66f), new Vector3(0f, 0.45f, 0f));
    }

    /// <summary>
    /// Builds one to three stacks of three to eight pallets, with a separate collider for each
    /// stack because their heights and places differ.
    /// </summary>
    private void Pallets(Vector3 at, Quaternion yaw, Random random)
    {
        var pile = Root("Pallets", at, yaw);
        var stacks = 1 + random.Next(3);
        for (var k = 0; k < stacks; k++)
        {
            var height = 3 + random.Next(6);
            // Spreads the stacks evenly about the root, so three stand at about -1.34, 0.01 and
            // 1.36, and shifts each up to 0.3 m along Z so that they do not line up.
            var foot = new Vector3(k * 1.35f - (stacks - 1) * 0.67f, 0f, (float)random.NextDouble() * 0.3f);
            for (var i = 0; i < height; i++)
                Box(pile, "Pallet", new Vector3(1.2f, 0.14f, 1f), foot + new Vector3(0f, 0.07f + i * 0.16f, 0f), WoodColors[(k + i) % WoodColors.Length] * 1.1f);
            var stack = Child(pile, "Stack", foot);
            // A pallet is 0.14 m thick on a 0.16 m pitch, so the collider counts 0.16 m for each:
            // five pallets give a box 0.8 m high with its centre at 0.4 m. The drawing pitch and
            // this height must change together.
            Solid(stack, new Vector3(1.2f, height * 0.16f, 1f), new Vector3(0f, height * 0.08f, 0f));
        }
    }

    /// <summary>
    /// Builds two to four stacks of two to six boxes, all in one colour apart from the fourth box
    /// up in a stack.
    /// </summary>
    private void FishBoxes(Vector3 at, Quaternion yaw, Random random)
    {
        var pile = Root("FishBoxes", at, yaw);
        var colour = CrateBoxColors[random.Next(CrateBoxColors.Length)];
        var stacks = 2 + random.Next(3);
        for (var k = 0; k < stacks; k++)
        {
            var height = 2 + random.Next(5);
            // Fills a two by two grid by index: stack 0 stands at (-0.45, -0.31) and stack 3 at
            // (0.45, 0.31) in x and z.
            var foot = new Vector3((k % 2) * 0.9f - 0.45f, 0f, (k / 2) * 0.62f - 0.31f);
            for (var i = 0; i < height; i++)
                Box(pile, "Box", new Vector3(0.8f, 0.28f, 0.55f), foot + new Vector3(0f, 0.14f + i * 0.3f, 0f), i % 4 == 3 ? CrateBoxColors[(k + 1) % CrateBoxColors.Length] : colour);
            var stack = Child(pile, "Stack", foot);
            // Uses the same 0.3 m pitch as the drawn boxes, so a stack of four collides as a box
            // 1.2 m high resting on the ground.
            Solid(stack, new Vector3(0.8f, height * 0.3f, 0.55f), new Vector3(0f, height * 0.15f, 0f));
        }
    }

    /// <summary>
    /// A hull drawn in plan (square stern, straight sides, a pointed bow along +Z) from
    /// <paramref name="bottom"/> up to <paramref name="bottom"/> + <paramref name="height"/>.
    /// </summary>
    private void Hull(SceneObject parent, string name, float length, float beam, float height, float bottom, Color colour)
    {
        // Outline points are (along, across). The sides stay parallel up to 0.18 of the length
        // ahead of the middle and then close to the bow: a hull 10 m long and 4 m wide narrows
        // from z = 1.8 to a point at z = 5. The outline must stay convex, as PrismMesh.Build
        // needs.
        Vector2[] plan = [new(-length * 0.5f, -beam * 0.5f), new(-length * 0.5f, beam * 0.5f), new(length * 0.18f, beam * 0.5f), new(length * 0.5f, 0f), new(length * 0.18f, -beam * 0.5f)];
        // The prism is centred on its own origin, so the object is lifted by half the height to
        // put the underside at bottom. No collider is added here; the callers put one box round
        // the hull.
        var hull = Child(parent, name, new Vector3(0f, bottom + height * 0.5f, 0f));
        // The prism runs across its X: a quarter turn about Z stands it up, so the outline is the plan.
        hull.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI / 2f);
        hull.AddComponent<MeshVisual>().Set(PrismMesh.Build(plan, height, colour, name), _painted);
    }

    /// <summary>
    /// A boat 9 to 13 m long at scale 1. Length and beam follow the scale, as do the mast and the
    /// derrick's height, but hull, deck and wheelhouse keep fixed heights so that they stay stacked
    /// on one another.
    /// </summary>
    private void FishingBoat(Vector3 at, Quaternion heading, float s, Random random)
    {
        var length = (9f + (float)random.NextDouble() * 4f) * s;
        var beam = length * 0.33f;
        var boat = Root("FishingBoat", at, heading);
        var colour = HullColors[random.Next(HullColors.Length)];
        // The hull starts 0.4 m below the root, to sit in the water, and ends at 1.3 m, which is
        // where the deck begins.
        Hull(boat, "Hull", length, beam, 1.7f, -0.4f, colour);
        Hull(boat, "Deck", length * 0.96f, beam * 0.92f, 0.1f, 1.3f, new Color(0.55f, 0.42f, 0.3f));
        var white = new Color(0.92f, 0.92f, 0.9f);
        Box(boat, "Wheelhouse", new Vector3(beam * 0.62f, 1.9f, length * 0.22f), new Vector3(0f, 2.35f, -length * 0.16f), white);
        // Slightly wider than the wheelhouse but shorter along the boat, so the dark band shows
        // only on the two sides.
        Box(boat, "Windows", new Vector3(beam * 0.64f, 0.5f, length * 0.18f), new Vector3(0f, 2.8f, -length * 0.16f), new Color(0.12f, 0.16f, 0.22f));
        Box(boat, "Roof", new Vector3(beam * 0.72f, 0.14f, length * 0.26f), new Vector3(0f, 3.35f, -length * 0.16f), colour * 0.8f);
        Upright(boat, "Mast", 0.09f, 6f * s, new Vector3(0f, 1.35f, length * 0.14f), white, 6);
        Box(boat, "Derrick", new Vector3(0.12f, 0.12f, length * 0.34f), new Vector3(0f, 3.6f * s, length * 0.28f), white);
        Box(boat, "Net", new Vector3(beam * 0.5f, 0.5f, 1.2f), new Vector3(0f, 1.65f, -length * 0.4f), new Color(0.25f, 0.42f, 0.35f));
        // A plain box over the hull from -0.4 to 1.3 m. It is as wide at the bow as amidships, and
        // the wheelhouse, mast and gear above it do not collide.
        Solid(boat, new Vector3(beam, 1.7f, length), new Vector3(0f, 0.45f, 0f));
    }

    /// <summary>
    /// A boat 8 to 12 m long at scale 1, its mast a quarter longer than the hull.
    /// </summary>
    private void Yacht(Vector3 at, Quaternion heading, float s, Random random)
    {
        var length = (8f + (float)random.NextDouble() * 4f) * s;
        var beam = length * 0.3f;
        var boat = Root("Yacht", at, heading);
        var white = new Color(0.94f, 0.94f, 0.93f);
        // About 7 in 10 hulls are white. The second draw happens only for the others, so the
        // sail's colour below depends on which way this went.
        Hull(boat, "Hull", length, beam, 1.3f, -0.4f, random.NextDouble() < 0.7 ? white : HullColors[random.Next(HullColors.Length)]);
        Hull(boat, "Deck", length * 0.95f, beam * 0.9f, 0.08f, 0.9f, new Color(0.72f, 0.6f, 0.42f));
        Box(boat, "Cabin", new Vector3(beam * 0.55f, 0.6f, length * 0.32f), new Vector3(0f, 1.25f, -length * 0.05f), white);
        var mast = length * 1.25f;
        Upright(boat, "Mast", 0.07f, mast, new Vector3(0f, 0.95f, length * 0.08f), new Color(0.8f, 0.8f, 0.82f), 6);
        Box(boat, "Boom", new Vector3(0.1f, 0.1f, length * 0.42f), new Vector3(0f, 2.2f, -length * 0.13f), new Color(0.7f, 0.7f, 0.72f));
        var sail = HullColors[random.Next(HullColors.Length)];
        Box(boat, "Sail", new Vector3(0.3f, 0.3f, length * 0.4f), new Vector3(0f, 2.45f, -length * 0.13f), sail);
        // Covers the hull alone, from -0.4 to 0.9 m, leaving out the cabin and rigging.
        Solid(boat, new Vector3(beam, 1.3f, length), new Vector3(0f, 0.25f, 0f));
    }

    /// <summary>
    /// Length, beam and the spacing along the deck follow the scale, while heights are fixed. The
    /// layers must meet: lower hull -0.5 to 2 m, topsides 2 to 7 m, deck 7 to 7.2 m, with cargo and
    /// superstructure starting at 7.2 m.
    /// </summary>
    private void Ship(Vector3 at, Quaternion heading, float s, Random random)
    {
        var length = 80f * s;
        var beam = 15f * s;
        var ship = Root("Ship", at, heading);
        Hull(ship, "Hull", length, beam, 2.5f, -0.5f, new Color(0.55f, 0.14f, 0.12f));
        Hull(ship, "Topsides", length, beam, 5f, 2f, new Color(0.13f, 0.18f, 0.27f));
        Hull(ship, "Deck", length * 0.99f, beam * 0.98f, 0.2f, 7f, new Color(0.4f, 0.42f, 0.4f));
        // Containers in bays from the bow back to the bridge.
        for (var bay = 0; bay < 7; bay++)
        {
            // Bays step back 6.8 m for containers 6.1 m long. At scale 1 the first is centred at z
            // = 21.6 and the seventh at -19.2, which ends ahead of the superstructure's front at
            // -24.3.
            var z = length * 0.27f - bay * 6.8f * s;
            for (var row = 0; row < 5; row++)
            {
                var high = 1 + random.Next(4);
                // The lowest tier is centred at 8.5 m, half a container above the deck; the five
                // rows are centred on the keel by the row - 2.
                for (var tier = 0; tier < high; tier++)
                    Box(ship, "Container", new Vector3(2.45f * s, 2.6f, 6.1f * s), new Vector3((row - 2) * 2.6f * s, 8.5f + tier * 2.6f, z), ContainerColors[random.Next(ContainerColors.Length)]);
            }
        }
        var white = new Color(0.92f, 0.92f, 0.9f);
        var bridgeZ = -length * 0.36f;
        Box(ship, "Superstructure", new Vector3(beam * 0.8f, 12f, 9f * s), new Vector3(0f, 13.2f, bridgeZ), white);
        Box(ship, "BridgeWing", new Vector3(beam * 1.02f, 2f, 4f * s), new Vector3(0f, 18.6f, bridgeZ + 2.5f * s), white);
        // The lit strip lies just in front of the bridge wing, whose front face is 4.5 m ahead of
        // bridgeZ at scale 1. It uses the lamp material and casts no shadow because it stands for
        // light, not for structure.
        var windows = Child(ship, "BridgeWindows", new Vector3(0f, 18.7f, bridgeZ + 4.55f * s));
        windows.AddComponent<MeshVisual>().Set(MeshFactory.Box(new Vector3(beam * 0.9f, 0.9f, 0.1f), Color.White, "windows"), _lamp, castsShadow: false);
        Box(ship, "Funnel", new Vector3(3.5f * s, 6f, 4f * s), new Vector3(0f, 22f, bridgeZ - 2.5f * s), new Color(0.85f, 0.5f, 0.12f));
        // One box from the keel at -0.5 m to the deck at 7 m; the cargo and bridge above it have
        // no colliders.
        Solid(ship, new Vector3(beam, 7.5f, length), new Vector3(0f, 3.25f, 0f));
    }

    /// <summary>
    /// The scale changes only the length, so a longer jetty gets more piles instead of stretched
    /// ones.
    /// </summary>
    private void Jetty(Vector3 at, Quaternion heading, float s)
    {
        var length = 28f * s;
        var jetty = Root("Jetty", at, heading);
        var deck = new Vector3(3f, 0.25f, length);
        // It starts at the quay and runs out along +Z.
        Box(jetty, "Deck", deck, new Vector3(0f, 0.6f, length * 0.5f), new Color(0.5f, 0.38f, 0.26f));
        // Piles stand in pairs every 4 m from 1.5 m out: seven pairs on the 28 m jetty of scale 1.
        for (var z = 1.5f; z < length; z += 4f)
            foreach (var x in new[] { -1.4f, 1.4f })
                Upright(jetty, "Pile", 0.14f, 1.5f, new Vector3(x, -0.2f, z), new Color(0.3f, 0.24f, 0.18f), 6);
        // Runs from -0.25 to 0.75 m, so its top lies within a few centimetres of the deck's
        // surface at 0.725 m.
        Solid(jetty, new Vector3(3f, 1f, length), new Vector3(0f, 0.25f, length * 0.5f));
    }

    /// <summary>A floodlight mast; its lamps face along the heading.</summary>
    private void LightTower(Vector3 at, Quaternion heading, float s)
    {
        var tower = Root("LightTower", at, heading);
        // Only the mast's height scales. The frame and lamps keep their size, which is why the
        // lamp mesh's key carries no scale.
        var height = 22f * s;
        Upright(tower, "Mast", 0.32f, height, Vector3.Zero, Steel, 8);
        Box(tower, "Frame", new Vector3(4.4f, 0.25f, 0.3f), new Vector3(0f, height + 0.2f, 0.3f), Steel);
        Box(tower, "Frame", new Vector3(4.4f, 0.25f, 0.3f), new Vector3(0f, height + 1.4f, 0.3f), Steel);
        var lamp = Mesh("flood lamp", () => MeshFactory.Box(new Vector3(0.9f, 0.6f, 0.25f), Color.White, "flood lamp"));
        for (var row = 0; row < 2; row++)
            for (var i = 0; i < 4; i++)
            {
                var head = Child(tower, "Lamp", new Vector3(-1.6f + i * 1.07f, height + 0.8f + row * 1.2f, 0.55f));
                // A positive turn about X tips the +Z face downwards, here by about 26 degrees, so
                // the lamps look at the ground ahead.
                head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
                head.AddComponent<MeshVisual>().Set(lamp, _lamp, castsShadow: false);
            }
        // The mast alone collides; frame and lamps are out of reach at its top.
        Solid(tower, new Vector3(0.7f, height, 0.7f), new Vector3(0f, height * 0.5f, 0f));
    }

    /// <summary>Rows of containers, the stacks four deep across and five long, stepped in height.</summary>
    private void ContainerYard(Vector3 at, Quaternion heading, float s, Random random)
    {
        // Lays out four rows along Z with four stacks side by side in each, one to four containers
        // high.
        var yard = Root("ContainerYard", at, heading);
        const int across = 4;
        const int along = 4;
        // The scale spreads the stacks but does not resize the containers. At scale 1 it leaves
        // 0.25 m between neighbours across and 0.8 m between rows.
        var pitch = new Vector2(2.7f, 13f) * s;
        for (var a = 0; a < along; a++)
        {
            var block = Child(yard, "Row", new Vector3(0f, 0f, (a - (along - 1) * 0.5f) * pitch.Y));
            for (var c = 0; c < across; c++)
            {
                var high = 1 + random.Next(4);
                var x = (c - (across - 1) * 0.5f) * pitch.X;
                for (var tier = 0; tier < high; tier++)
                    Box(block, "Container", new Vector3(2.45f, 2.6f, 12.2f), new Vector3(x, 1.3f + tier * 2.6f, 0f), ContainerColors[random.Next(ContainerColors.Length)]);
                var stack = Child(block, "Stack", new Vector3(x, 0f, 0f));
                // The collider follows the stack's own height, so three containers give a box 7.8
                // m high centred at 3.9 m.
                Solid(stack, new Vector3(2.5f, 2.6f * high, 12.2f), new Vector3(0f, 1.3f * high, 0f));
            }
        }
    }

    /// <summary>A straddle carrier: four legs on wheels, the spreader and cab high over a container.</summary>
    private void Straddle(Vector3 at, Quaternion heading, float s)
    {
        var carrier = Root("Straddle", at, heading);
        var red = new Color(0.75f, 0.18f, 0.12f);
        // Each pass builds one side: a low beam, two legs and two wheels. The space between the
        // sides has no collider.
        foreach (var x in new[] { -2.1f, 2.1f })
        {
            Box(carrier, "Beam", new Vector3(0.7f, 0.8f, 9f), new Vector3(x, 1f, 0f), red);
            foreach (var z in new[] { -3.5f, 3.5f })
            {
                Box(carrier, "Leg", new Vector3(0.6f, 11f, 0.6f), new Vector3(x, 6.5f, z), red);
                Upright(carrier, "Wheel", 0.5f, 0.4f, new Vector3(x, 0f, z + 0.8f), Rubber, 8);
            }
            // The beam on its wheels, low enough to meet a car, and the legs standing on it.
            var side = Child(carrier, "SideCollider", new Vector3(x, 0.7f, 0f));
            Solid(side, new Vector3(0.9f, 1.4f, 9f), Vector3.Zero);
            foreach (var z in new[] { -3.5f, 3.5f })
            {
                var leg = Child(carrier, "LegCollider", new Vector3(x, 6.5f, z));
                Solid(leg, new Vector3(0.6f, 11f, 0.6f), Vector3.Zero);
            }
        }
        // Nothing from here on collides; the lowest piece, the carried container, has its
        // underside at 2.9 m.
        Box(carrier, "Top", new Vector3(5f, 1.2f, 8f), new Vector3(0f, 12.4f, 0f), red);
        Box(carrier, "Cab", new Vector3(1.8f, 2f, 2f), new Vector3(2.2f, 11f, 3.6f), new Color(0.85f, 0.85f, 0.82f));
        // There is no Random here, so the container's colour is taken from _count and changes with
        // the order of placing.
        Box(carrier, "Container", new Vector3(2.45f, 2.6f, 6.1f), new Vector3(0f, 4.2f, 0f), ContainerColors[_count % ContainerColors.Length]);
    }

    /// <summary>A rock face of broken slabs leaning on one another, in a wall along the heading's X.</summary>
    private void Outcrop(Vector3 at, Quaternion heading, float s, Random random)
    {
        // Seven to nine slabs stand side by side. They are 5 to 11 m wide before scaling but only
        // 4.6 m apart, so neighbours run into each other and read as one broken wall.
        var crop = Root("Outcrop", at, heading);
        var slabs = 7 + random.Next(3);
        for (var i = 0; i < slabs; i++)
        {
            var size = new Vector3(5f + (float)random.NextDouble() * 6f, 5f + (float)random.NextDouble() * 12f, 5f + (float)random.NextDouble() * 6f) * s;
            var x = (i - (slabs - 1) * 0.5f) * 4.6f * s;
            var z = (float)random.NextDouble() * 5f * s - 2.5f * s;
            // Leans of up to 8 degrees about X and Z and a turn of up to 20 degrees about Y,
            // either way.
            var tilt = MathUtil.FromEulerDegrees(new Vector3((float)random.NextDouble() * 16f - 8f, (float)random.NextDouble() * 40f - 20f, (float)random.NextDouble() * 16f - 8f));
            // At 0.42 of its height instead of half, a slab is sunk by 8 per cent, 0.8 m for one
            // 10 m tall, which helps hide the lower edge when it leans.
            var slab = Child(crop, "Slab", new Vector3(x, size.Y * 0.42f, z));
            slab.Transform.LocalRotation = tilt;
            slab.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, SandstoneColors[random.Next(SandstoneColors.Length)], "slab"), _matte);
            // On the slab itself, so the collider leans with what is drawn.
            slab.AddComponent<CuboidCollider>().Size = size;
        }
        // Scree at its foot.
        for (var i = 0; i < 6; i++)
        {
            var size = new Vector3(1f + (float)random.NextDouble() * 1.6f, 0.6f + (float)random.NextDouble(), 1f + (float)random.NextDouble() * 1.6f);
            // Spreads the rocks along the whole wall on its +Z side, which makes that the front of
            // the outcrop. They are sunk by a fifth of their height so that they look settled.
            var rock = Child(crop, "Scree", new Vector3(((float)random.NextDouble() - 0.5f) * slabs * 4.6f * s, size.Y * 0.3f, 5f * s + (float)random.NextDouble() * 3f));
            rock.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), (float)random.NextDouble() * Maths.Tau);
            rock.AddComponent<MeshVisual>().Set(MeshFactory.Box(size, SandstoneColors[random.Next(SandstoneColors.Length)], "scree"), _matte);
            rock.AddComponent<CuboidCollider>().Size = size;
        }
    }

    /// <summary>
    /// A belt conveyor climbing along the heading from a hopper on the ground to its head, a heap of
    /// gravel under the drop and dust blowing off it.
    /// </summary>
    private void Conveyor(Vector3 at, Quaternion heading, float s)
    {
        var length = 40f * s;
        var rise = 14f * s;
        var conveyor = Root("Conveyor", at, heading);
        // With 40 m along and 14 m up the belt climbs at about 19 degrees and is about 42.4 m
        // long; run is that slope length, not the distance over the ground.
        var pitch = Maths.Atan2(rise, length);
        var run = Maths.Sqrt(length * length + rise * rise);
        // The belt: a long box tilted up along +Z, its foot on the hopper.
        var belt = Child(conveyor, "Belt", new Vector3(0f, 2.6f + rise * 0.5f, length * 0.5f));
        // The belt is centred halfway along and up, and the negative turn about X lifts its +Z
        // end, so it runs from 2.6 m at the foot to 2.6 + rise at the head.
        belt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        Box(belt, "Frame", new Vector3(1.6f, 0.7f, run), Vector3.Zero, Machine);
        Box(belt, "Load", new Vector3(1.1f, 0.25f, run - 0.4f), new Vector3(0f, 0.45f, 0f), new Color(0.55f, 0.5f, 0.45f));
        Box(belt, "Walkway", new Vector3(0.8f, 0.08f, run), new Vector3(1.2f, -0.1f, 0f), Steel);
        // Trestles, each a pair of legs and a crossbar under the belt.
        for (var z = 7f * s; z < length - 2f; z += 8f * s)
        {
            // The belt's height at this point less half the frame's 0.7 m thickness, so the legs
            // stop under it: at z = 7 that is 2.6 + 2.45 - 0.35 = 4.7 m.
            var height = 2.6f + rise * z / length - 0.35f;
            foreach (var x in new[] { -0.9f, 0.9f })
            {
                Box(conveyor, "Leg", new Vector3(0.3f, height, 0.3f), new Vector3(x, height * 0.5f, z), Steel);
                var leg = Child(conveyor, "LegCollider", new Vector3(x, height * 0.5f, z));
                Solid(leg, new Vector3(0.3f, height, 0.3f), Vector3.Zero);
            }
            Box(conveyor, "Cross", new Vector3(2.2f, 0.25f, 0.25f), new Vector3(0f, height, z), Steel);
        }
        // The hopper at the foot, and the drive house at the head.
        Box(conveyor, "Hopper", new Vector3(4f, 3f, 4f), new Vector3(0f, 1.5f, -1f), Machine * 0.85f);
        // A child of its own places this collider at the drawn hopper, apart from those of the
        // legs.
        var hopper = Child(conveyor, "HopperCollider", new Vector3(0f, 1.5f, -1f));
        Solid(hopper, new Vector3(4f, 3f, 4f), Vector3.Zero);
        Box(conveyor, "DriveHouse", new Vector3(2.4f, 2f, 2.4f), new Vector3(0f, 3.4f + rise, length + 0.6f), new Color(0.85f, 0.85f, 0.82f));
        var tower = Child(conveyor, "HeadTower", new Vector3(0f, 0f, length + 0.6f));
        foreach (var x in new[] { -1f, 1f })
        {
            // The legs end at 2.4 + rise, exactly the underside of the drive house, which is 2 m
            // high and centred at 3.4 + rise. Change one and the other must follow.
            Box(tower, "Leg", new Vector3(0.35f, 2.4f + rise, 0.35f), new Vector3(x, (2.4f + rise) * 0.5f, -1f), Steel);
            var leg = Child(tower, "LegCollider", new Vector3(x, (2.4f + rise) * 0.5f, -1f));
            Solid(leg, new Vector3(0.35f, 2.4f + rise, 0.35f), Vector3.Zero);
        }
        // Under the drop: the heap it builds and its dust.
        var drop = Vector3.Transform(new Vector3(0f, 0f, length + 6f * s), heading) + at;
        GravelHeap(drop, 1.3f * s, GravelColors[0]);
        Dust(drop + new Vector3(0f, 3f * s, 0f), 3f * s, 5f * s);
    }

    /// <summary>A cone of crushed stone; it collides as the cone it is.</summary>
    private void GravelHeap(Vector3 at, float s, Color colour)
    {
        var radius = 7f * s;
        var height = 4.5f * s;
        // Turned by an angle taken from _count, so that heaps standing together do not show the
        // same facets.
        var heap = Root("GravelHeap", at, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), _count * 1.3f));
        heap.AddComponent<MeshVisual>().Set(Mesh($"heap{s:0.00}", () => Cone(radius, height, 10, colour)), _matte);
        // Ten points round the foot and one at the tip, the same number of sides as the drawn
        // cone. The collider's foot is regular at the full radius, while the drawn one wavers
        // between 0.9 and 1.02 of it.
        var points = new Vector3[11];
        for (var i = 0; i < 10; i++)
        {
            var a = Maths.Tau * i / 10;
            points[i] = new Vector3(Maths.Cos(a) * radius, 0f, Maths.Sin(a) * radius);
        }
        points[10] = new Vector3(0f, height, 0f);
        heap.AddComponent<HullCollider>().Points = points;
    }

    /// <summary>A faceted cone on y = 0 up to <paramref name="height"/>, darker towards its foot.</summary>
    private static Mesh Cone(float radius, float height, int sides, Color colour)
    {
        // Corners are not shared between sides, which keeps the facets flat-shaded. There is no
        // underside, since the cone rests on the ground. Radius and height must be above zero, or
        // a side has no area to take a normal from.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var top = new Vector3(0f, height, 0f);
        for (var k = 0; k < sides; k++)
        {
            var a0 = Maths.Tau * k / sides;
            var a1 = Maths.Tau * (k + 1) / sides;
            // A little unevenness round the foot so the heap does not look turned.
            var r0 = radius * (0.9f + 0.12f * ((k * 7) % 3) / 2f);
            // The index wraps before the pattern is applied so that the last side meets the first:
            // for ten sides, k = 9 uses corner 0 and its factor 0.9. Without the wrap, corner 10
            // would give 0.96 and leave a step in the foot.
            var r1 = radius * (0.9f + 0.12f * (((k + 1) % sides * 7) % 3) / 2f);
            var p0 = new Vector3(Maths.Cos(a0) * r0, 0f, Maths.Sin(a0) * r0);
            var p1 = new Vector3(Maths.Cos(a1) * r1, 0f, Maths.Sin(a1) * r1);
            // Seen from outside the angle runs clockwise, so the top comes before the next foot point.
            var n = Vector3.Normalize(Vector3.Cross(top - p0, p1 - p0));
            var b = positions.Count;
            positions.AddRange([p0, top, p1]);
            normals.AddRange([n, n, n]);
            // Every second side is a little lighter, so neighbouring facets stand out from each
            // other; the tip is then brightened and the foot darkened.
            var shade = 0.9f + 0.1f * (k % 2);
            colors.AddRange([colour * (shade * 0.85f), colour * (shade * 1.05f), colour * (shade * 0.85f)]);
            indices.AddRange([b, b + 1, b + 2]);
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray(), name: "heap");
    }

    private void DumpTruck(Vector3 at, Quaternion heading, float s)
    {
        var truck = Root("DumpTruck", at, heading);
        // Serves as both the wheel's radius and its axle height, so the tyres touch the ground,
        // and the heights of the body are measured up from it.
        var wheel = 1.1f * s;
        foreach (var z in new[] { -2.6f * s, 2.4f * s })
            foreach (var x in new[] { -1.9f * s, 1.9f * s })
            {
                var tyre = Child(truck, "Wheel", new Vector3(x, wheel, z));
                // The wheel's size follows s, so the mesh key includes the scale to two decimals.
                // No turn is needed because the cylinder's axis already lies along X.
                tyre.AddComponent<MeshVisual>().Set(Mesh($"truck wheel{s:0.00}", () => MeshFactory.Cylinder(wheel, 0.9f * s, 12, Rubber, "wheel")), _matte);
            }
        Box(truck, "Chassis", new Vector3(2.6f * s, 0.8f * s, 8f * s), new Vector3(0f, wheel + 0.3f * s, 0f), Iron);
        Box(truck, "Bed", new Vector3(4f * s, 1.8f * s, 5.4f * s), new Vector3(0f, wheel + 1.7f * s, -1f * s), Machine);
        Box(truck, "Load", new Vector3(3.6f * s, 0.6f * s, 4.8f * s), new Vector3(0f, wheel + 2.7f * s, -1.1f * s), GravelColors[2]);
        Box(truck, "Cab", new Vector3(1.6f * s, 1.5f * s, 1.6f * s), new Vector3(-1.1f * s, wheel + 1.8f * s, 2.9f * s), Machine);
        // Narrower than the cab but 2 cm longer at scale 1, so the glass shows through at the
        // front and back only.
        Box(truck, "Glass", new Vector3(1.5f * s, 0.6f * s, 1.62f * s), new Vector3(-1.1f * s, wheel + 2.1f * s, 2.9f * s), new Color(0.15f, 0.2f, 0.25f));
        // One box from the ground to the top of the bed, as wide as the bed and as long as the
        // chassis; the load's upper part rises out of it.
        Solid(truck, new Vector3(4f * s, wheel + 2.6f * s, 8f * s), new Vector3(0f, (wheel + 2.6f * s) * 0.5f, 0f));
    }

    private void Excavator(Vector3 at, Quaternion heading, float s)
    {
        var digger = Root("Excavator", at, heading);
        foreach (var x in new[] { -1.6f * s, 1.6f * s })
            Box(digger, "Track", new Vector3(0.9f * s, 1f * s, 5f * s), new Vector3(x, 0.5f * s, 0f), Rubber);
        Box(digger, "Body", new Vector3(3f * s, 1.5f * s, 3.6f * s), new Vector3(0f, 1.8f * s, -0.4f * s), Machine);
        Box(digger, "Cab", new Vector3(1.2f * s, 1.6f * s, 1.6f * s), new Vector3(-0.8f * s, 3.3f * s, 0.6f * s), Machine);
        Box(digger, "Glass", new Vector3(1.22f * s, 0.8f * s, 1.4f * s), new Vector3(-0.8f * s, 3.6f * s, 0.65f * s), new Color(0.15f, 0.2f, 0.25f));
        var boom = Child(digger, "Boom", new Vector3(0.5f * s, 4f * s, 2.6f * s));
        // A negative turn about X raises the front end, so the boom climbs forward, while the
        // stick's positive turn below makes it slope down to the bucket.
        boom.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
        Box(boom, "Arm", new Vector3(0.6f * s, 0.7f * s, 4.6f * s), Vector3.Zero, Machine);
        var stick = Child(digger, "Stick", new Vector3(0.5f * s, 3.4f * s, 5.6f * s));
        stick.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Box(stick, "Arm", new Vector3(0.5f * s, 0.5f * s, 3.4f * s), Vector3.Zero, Machine);
        Box(digger, "Bucket", new Vector3(1.4f * s, 1f * s, 1.2f * s), new Vector3(0.5f * s, 0.6f * s, 6.6f * s), Iron);
        // Covers the tracks and body up to 2.6 m at scale 1 but ends 2.5 m ahead of the middle, so
        // the bucket out at 6.6 m needs the separate collider below. The boom and stick have none.
        Solid(digger, new Vector3(4.2f * s, 2.6f * s, 5f * s), new Vector3(0f, 1.3f * s, 0f));
        var bucket = Child(digger, "BucketCollider", new Vector3(0.5f * s, 0.6f * s, 6.6f * s));
        Solid(bucket, new Vector3(1.4f * s, 1f * s, 1.2f * s), Vector3.Zero);
    }

    private void SiteHut(Vector3 at, Quaternion heading, float s)
    {
        // The scale applies to the walls; door and windows keep their size, so the mesh key of the
        // windows needs no scale.
        var size = new Vector3(6f, 2.7f, 2.6f) * s;
        var hut = Root("SiteHut", at, heading);
        Box(hut, "Walls", size, new Vector3(0f, size.Y * 0.5f + 0.2f, 0f), new Color(0.85f, 0.86f, 0.84f));
        Box(hut, "Base", new Vector3(size.X, 0.2f, size.Z), new Vector3(0f, 0.1f, 0f), Iron);
        Box(hut, "Door", new Vector3(0.9f, 2f, 0.06f), new Vector3(size.X * 0.35f, 1.2f, size.Z * 0.5f + 0.03f), new Color(0.2f, 0.32f, 0.55f));
        foreach (var x in new[] { -size.X * 0.3f, 0f })
        {
            // Set slightly forward of the wall so that the lit pane does not share a plane with
            // it. The lamp material makes it look lit, and it casts no shadow.
            var window = Child(hut, "Window", new Vector3(x, 1.7f, size.Z * 0.5f + 0.04f));
            window.AddComponent<MeshVisual>().Set(Mesh("hut window", () => MeshFactory.Box(new Vector3(1.2f, 0.8f, 0.06f), Color.White, "window")), _lamp, castsShadow: false);
        }
        // The walls stand on a 0.2 m base, so the box is that much taller and still starts at the
        // ground: 2.9 m high at scale 1.
        Solid(hut, size + new Vector3(0f, 0.2f, 0f), new Vector3(0f, (size.Y + 0.2f) * 0.5f, 0f));
    }

    /// <summary>A stack of old tyres, as a quarry walls its haul roads with.</summary>
    public void TyreStack(Vector3 at, Random random)
    {
        var stack = Root("Tyres", at, Quaternion.Identity);
        // Three to five tyres, 0.3 m each; a stack of four gets a collider 1.2 m high.
        var high = 3 + random.Next(3);
        var tyre = Mesh("tyre", () => MeshFactory.Cylinder(0.55f, 0.3f, 10, Rubber, "tyre"));
        for (var i = 0; i < high; i++)
        {
            // Each tyre is nudged by up to 0.1 m in x and z so that the stack is not perfectly
            // straight; the collider ignores this.
            var t = Child(stack, "Tyre", new Vector3((float)random.NextDouble() * 0.1f, 0.15f + i * 0.3f, (float)random.NextDouble() * 0.1f));
            // The cylinder's axis lies along X, so a quarter turn about Z lays the tyre flat.
            t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Maths.PI / 2f);
            t.AddComponent<MeshVisual>().Set(tyre, _matte);
        }
        Solid(stack, new Vector3(1.1f, high * 0.3f, 1.1f), new Vector3(0f, high * 0.15f, 0f));
        Take(at, 0.55f);
    }

    /// <summary>A small boulder beside the road.</summary>
    public void Stone(Vector3 at, Random random)
    {
        // The shape comes from Rock, in the sandstone colours; the ground is reported to Take
        // separately afterwards.
        Rock(at, random, SandstoneColors, 0.7f);
        Take(at, 2.5f);
    }

    /// <summary>A low heap of stone beside a haul road.</summary>
    public void SmallHeap(Vector3 at, Random random)
    {
        // The scale lies between 0.45 and 0.65, which makes a heap 3.15 to 4.55 m in radius; the
        // 4.5 m given to Take goes by the largest. The scale is drawn before the colour.
        GravelHeap(at, 0.45f + (float)random.NextDouble() * 0.2f, GravelColors[random.Next(GravelColors.Length)]);
        Take(at, 4.5f);
    }

    /// <summary>Dust drifting off a point, out of the physics and drawn apart from the batched props.</summary>
    private void Dust(Vector3 at, float spread, float size)
    {
        // Using _count for the name also moves it on, so placing dust shifts the seed of the
        // landmarks placed later.
        var plume = _scene.CreateObject($"Dust{_count++}");
        var dust = plume.AddComponent<DustPlume>();
        dust.Source = at;
        dust.Spread = spread;
        dust.Size = size;
        // Source, spread and size are set first so that they are in place when the plume is built.
        dust.Build(_dust ??= DustPlume.DustMaterial(new Color(0.86f, 0.74f, 0.56f)));
    }
}
