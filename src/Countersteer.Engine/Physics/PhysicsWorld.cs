using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Countersteer.Engine.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Countersteer.Engine.Physics;

/// <summary>
/// The physics of one runtime: gravity, which layers collide, ray casts, and the fixed step that
/// moves the bodies and then raises trigger and collision callbacks. Made on first use by any body
/// or collider, or by <see cref="For"/>. Steps single-threaded, so runs repeat exactly.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly World _world = new();
    private readonly Log _log;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Hinge> _hinges = new();
    private readonly List<TriggerPair> _triggerPairs = new();
    // Room for a pile-up of the whole field up front, so that the first one does not grow them mid-race.
    private readonly Dictionary<ulong, CollisionPair> _collisionPairs = new(PairRoom);
    private readonly List<ulong> _endedPairs = new(PairRoom);
    private readonly List<ContactEvent> _events = new(PairRoom);
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Collider> _gathered = new();
    private readonly List<Collider> _roaming = new();
    private readonly object? _pairSet;
    private readonly MethodInfo? _resizePairSet;
    private readonly StaticRayGrid _rayGrid = new();
    private bool _rayGridDirty = true;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private LayerSet _rayLayers;
    private bool _rayTriggers;
    private RigidBody? _rayIgnored;
    private int _nextColliderId;
    private bool _dispatching;
    private bool _reportedBadRay;
    private bool _disposed;

    private PhysicsWorld(Log log)
    {
        _log = log;
        Array.Fill(_layerMasks, uint.MaxValue);
        _world.BroadPhaseFilter = new PairFilter(this);
        var sameBody = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => sameBody(a, b) && !BothScenery(a, b);
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        // The default solver's contact order is not repeatable: the same race could end differently
        // from run to run. Races, replays and every figure need the same result each time.
        _world.SolveMode = SolveMode.Deterministic;
        _rayFilter = AcceptsRay;
        // The broad phase widens moving boxes by a random share; its generator is seeded from the
        // clock, which changes which pairs a step finds first and so the race. A fixed seed repeats it.
        TreeRandom(_world.DynamicTree) = new Random(TreeSeed);
        (_pairSet, _resizePairSet) = FindPairSet(_world.DynamicTree);
        _resizePairSet?.Invoke(_pairSet, [PairSlots]);
        WorldPrimer.Prime(_world);
        RoomForContacts(_world);
    }

    /// <summary>Seed of the broad phase's box widening, the same for every world.</summary>
    private const int TreeSeed = 0x5EED;

    /// <summary>Metres a ray's box is widened by for the first cull.</summary>
    private const float RayPadding = 1e-3f;

    /// <summary>
    /// Slots the broad phase's set of nearby pairs starts with, and the fewest <see cref="FitPairSet"/>
    /// gives it back. The library walks every slot once a step and starts with 16,384 (128 KB) where a
    /// race of eight cars keeps well under a hundred pairs; it grows the set by itself past half of this.
    /// </summary>
    private const int PairSlots = 1024;

    /// <summary>Touching pairs of colliders, and their events in one step, there is room for before the lists grow.</summary>
    private const int PairRoom = 256;

    /// <summary>Contacts a body has room for before its set grows.</summary>
    private const int ContactRoom = 32;

    /// <summary>Contacts a piece of scenery has room for before its set grows (a barrier in a pile-up).</summary>
    private const int SceneryContactRoom = 16;

    /// <summary>
    /// Moving bodies an island (bodies in touch, directly or through others) has room for before its
    /// set grows: a pile-up of the whole field joins every car into one island.
    /// </summary>
    private const int IslandRoom = 16;

    /// <summary>Other moving bodies a body can touch at once before its list of them grows.</summary>
    private const int ConnectionRoom = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = PackageLayout.BodyContacts)]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = PackageLayout.BodyConnections)]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = PackageLayout.IslandMembers)]
    private static extern ref HashSet<JBody> MembersOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = PackageLayout.TreeRandom)]
    private static extern ref Random TreeRandom(DynamicTree tree);

    /// <summary>
    /// Room up front in a new body's sets, which would otherwise grow during a race: its contacts, the
    /// moving bodies it touches, and its island's members. An island goes back to the world's pool when
    /// islands merge and is handed out again when they split or a body is made: making each body's first
    /// island roomy makes every island roomy.
    /// </summary>
    internal static void MakeRoom(JBody body, int contacts)
    {
        ContactsOf(body).EnsureCapacity(contacts);
        ConnectionsOf(body).EnsureCapacity(ConnectionRoom);
        if (body.Island is { } island) MembersOf(island).EnsureCapacity(IslandRoom);
    }

    /// <summary>
    /// The tree's pair set and the set's own resize (which moves every pair into a slot array of the
    /// given size); none when the library's layout differs (<see cref="PackageLayout"/> checks it), and
    /// the set then keeps the sizes the library picks.
    /// </summary>
    private static (object? Set, MethodInfo? Resize) FindPairSet(DynamicTree tree)
    {
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var set = typeof(DynamicTree).GetField(PackageLayout.TreePairs, Instance)?.GetValue(tree);
        var resize = set?.GetType().GetMethod(PackageLayout.PairResize, Instance, [typeof(int)]);
        return resize is null ? (null, null) : (set, resize);
    }

    /// <summary>
    /// Gives the pair set back a slot array its pairs fit in four times over (at least
    /// <see cref="PairSlots"/>) once it holds far fewer than its slots. The library grows the set to
    /// 16,384 slots the first time it passes half of its 1,024, and never below that again: a crowd of
    /// cars at the start of a large field (16 cars in one heap make over 500 pairs) left the step walking
    /// 128 KB of empty slots for the rest of the race. The move allocates; it comes once a crowd has
    /// broken up, not every step.
    /// </summary>
    private void FitPairSet()
    {
        if (_resizePairSet is null) return;
        var (slots, count) = _world.DynamicTree.HashSetInfo;
        if (slots <= PairSlots) return;
        var fit = PairSlots;
        while (fit < count * 4) fit *= 2;
        if (fit < slots) _resizePairSet.Invoke(_pairSet, [fit]);
    }

    /// <summary>Contacts each shard of the world's contact table has room for before it grows.</summary>
    private const int ContactShardRoom = 64;

    /// <summary>
    /// Gives each shard of the world's table of touching pairs room up front: a shard that first fills
    /// in the middle of a race would grow there. As it was when the library's layout differs
    /// (<see cref="PackageLayout"/> checks it).
    /// </summary>
    private static void RoomForContacts(World world)
    {
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;
        var table = typeof(World).GetField(PackageLayout.WorldContacts, Instance)?.GetValue(world);
        if (table?.GetType().GetField(PackageLayout.ContactShards, Instance)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        foreach (var shard in shards) shard.EnsureCapacity(ContactShardRoom);
    }

    /// <summary>
    /// The physics package's private fields this world reaches that are missing or changed, one line
    /// each naming the field; empty when the package is laid out as this code expects. A test keeps it
    /// empty, so an upgrade cannot lose the room made up front without anyone noticing.
    /// </summary>
    public static IReadOnlyList<string> PackageMismatches() => PackageLayout.Mismatches();

    /// <summary>The runtime's physics world, made and registered (service and fixed-step system) if it has none.</summary>
    public static PhysicsWorld For(Runtime runtime)
    {
        var existing = runtime.GetService<PhysicsWorld>();
        if (existing is not null) return existing;
        var world = new PhysicsWorld(runtime.Log);
        runtime.SetService(world);
        runtime.AddFixedStepSystem(world);
        return world;
    }

    /// <summary>
    /// Compiles every path from a contact to its handlers in a throwaway world, once per process;
    /// a loading screen calls it so the first touch of a race costs no more than any other step.
    /// </summary>
    public static void WarmUp() => PhysicsWarmUp.RunOnce();

    /// <summary>Acceleration of gravity in metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The broad phase's nearby pairs of shapes, and the slots of the table it walks every step for them (for figures and tests).</summary>
    public (int Pairs, int Slots) BroadPhasePairs
    {
        get
        {
            var (slots, count) = _world.DynamicTree.HashSetInfo;
            return (count, slots);
        }
    }

    /// <summary>Bodies simulated now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Whether <see cref="Dispose"/> ran; a disposed world does nothing.</summary>
    public bool IsDisposed => _disposed;

    internal World Native => _world;

    /// <summary>Lets colliders on two layers touch each other or pass through (triggers too).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (!LayerSet.IsLayer(layerA) || !LayerSet.IsLayer(layerB))
        {
            _log.Error($"Physics: layer collision {layerA}/{layerB} ignored; layers are 0 to 31");
            return;
        }
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>Whether colliders on the two layers touch.</summary>
    public bool LayersCollide(int layerA, int layerB) =>
        LayerSet.IsLayer(layerA) && LayerSet.IsLayer(layerB) && (_layerMasks[layerA] & (1u << layerB)) != 0;

    /// <summary>The layers that a layer touches.</summary>
    public LayerSet CollidingLayers(int layer) => LayerSet.IsLayer(layer) ? new LayerSet(_layerMasks[layer]) : LayerSet.None;

    /// <summary>Casts a ray against every layer, skipping triggers.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, LayerSet.All, out hit);

    /// <summary>
    /// Finds the nearest collider along a ray, up to <paramref name="maxDistance"/>, on the given
    /// layers; triggers only if asked; colliders of <paramref name="ignore"/> never (a car's own body).
    /// Allocates nothing.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, LayerSet layers, out RayHit hit,
        bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        if (_disposed) return false;
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared) || !(maxDistance > 0f) || !IsFinite(origin))
        {
            if (!_reportedBadRay)
            {
                _reportedBadRay = true;
                _log.Error($"Physics: ray from {origin} along {direction} for {maxDistance} m is not castable; no hit");
            }
            return false;
        }
        var along = direction / Maths.Sqrt(lengthSquared);
        _rayLayers = layers;
        _rayTriggers = hitTriggers;
        _rayIgnored = ignore;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        if (hitTriggers)
        {
            found = _world.DynamicTree.RayCast(origin, along, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        }
        else
        {
            // Scenery through its grid; what moves (bodies, scenery that has moved) shape by shape.
            EnsureRayGrid();
            // The ray's own box culls most shapes with a few comparisons; a hair of padding keeps a hit
            // that ends exactly on a face.
            var end = origin + along * maxDistance;
            var reach = new RayReach(Vector3.Min(origin, end) - new Vector3(RayPadding), Vector3.Max(origin, end) + new Vector3(RayPadding));
            found = _rayGrid.Cast(origin, along, maxDistance, reach, _rayFilter, out var shape, out var gridNormal, out var distance);
            proxy = shape;
            normal = gridNormal;
            lambda = distance;
            // Every wheel of every car casts against every body: the bodies out of the ray's reach, almost
            // all of them, are ruled out with one test each (a field of 16 spent more here than on the scenery).
            for (var i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                if (body == ignore || !body.MayMeet(reach)) continue;
                var colliders = body.Colliders;
                for (var c = 0; c < colliders.Count; c++) found |= CastAgainst(colliders[c], origin, along, reach, ref proxy, ref normal, ref lambda);
            }
            for (var i = 0; i < _roaming.Count; i++) found |= CastAgainst(_roaming[i], origin, along, reach, ref proxy, ref normal, ref lambda);
        }
        _rayIgnored = null;
        if (!found || OwnerOf(proxy) is not { } collider) return false;
        hit = new RayHit(origin + along * lambda, normal, lambda, collider);
        return true;
    }

    /// <summary>Shapes in the grid the ray casts look up scenery in (for figures and tests).</summary>
    public int SceneryRayShapes
    {
        get
        {
            EnsureRayGrid();
            return _rayGrid.Count;
        }
    }

    /// <summary>Times the scenery's ray grid was built (for figures and tests): once per scene load is the aim.</summary>
    public int SceneryRayGridBuilds { get; private set; }

    private void EnsureRayGrid()
    {
        if (!_rayGridDirty) return;
        _rayGrid.Build(_statics);
        _rayGridDirty = false;
        SceneryRayGridBuilds++;
    }

    /// <summary>Tries one collider's shapes against the ray; true when one is nearer than the best so far.</summary>
    private bool CastAgainst(Collider c, Vector3 origin, Vector3 along, in RayReach reach, ref IDynamicTreeProxy? best, ref JVector bestNormal, ref float bestDistance)
    {
        if (c.IsTrigger || !_rayLayers.Contains(c.LayerIndex) || (_rayIgnored is not null && c.Owner == _rayIgnored)) return false;
        JVector o = origin;
        JVector d = along;
        var nearer = false;
        var shapes = c.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var box = shape.WorldBoundingBox;
            if (!reach.Overlaps(box.Min, box.Max)) continue;
            if (!box.RayIntersect(o, d, out var enter) || enter > bestDistance) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > bestDistance || lambda < 0f) continue;
            best = shape;
            bestNormal = normal;
            bestDistance = lambda;
            nearer = true;
        }
        return nearer;
    }

    /// <summary>Advances the simulation by one fixed step; called by the runtime.</summary>
    public void FixedStep(float delta)
    {
        if (_disposed || !(delta > 0f)) return;
        StepCount++;
        Dispatch(); // exits of colliders switched off since the last step
        JoinHinges();
        FollowStaticTransforms();
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(delta);
        _world.Step(delta, false);
        FitPairSet();
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        UpdateTriggers();
        QueueStays();
        Dispatch();
    }

    /// <summary>Frees the simulation's memory; bodies and colliders left behind go quiet.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _bodies.Clear();
        _statics.Clear();
        _roaming.Clear();
        _triggers.Clear();
        _triggerPairs.Clear();
        _collisionPairs.Clear();
        _events.Clear();
    }

    internal static Vector3 VelocityAt(JBody body, Vector3 point) =>
        (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape placed => placed.Owner,
        MeshTriangleShape triangle => triangle.Owner,
        _ => null,
    };

    // ---- colliders ----

    internal void AttachCollider(Collider c)
    {
        if (_disposed) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.World = this;
        if (!LayerSet.IsLayer(c.SceneObject.Layer))
            _log.Error($"Physics: '{c.SceneObject.Name}' is on layer {c.SceneObject.Layer}; layers are 0 to 31, so it counts as 0");
        var body = BodyFor(c);
        if (body is null)
        {
            AttachStatic(c);
        }
        else if (body.Handle is not null)
        {
            JoinBody(body, c);
            body.RebuildShapes();
        }
        // else: the body is enabled and starts later in this same activation; it gathers the collider.
        SyncTriggerList(c);
    }

    internal void DetachCollider(Collider c)
    {
        if (c.World != this) return;
        EndPairsOf(c);
        if (c.InTriggerList)
        {
            _triggers.Remove(c);
            c.InTriggerList = false;
        }
        if (c.Owner is { } body)
        {
            ReleaseShapes(c);
            body.Colliders.Remove(c);
            c.Owner = null;
            if (body.Handle is not null && !_disposed) body.RebuildShapes();
        }
        else if (c.Host is not null)
        {
            RemoveStatic(c);
        }
        c.World = null;
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.World != this || _disposed) return;
        SyncTriggerList(c);
        if (c.Owner is { } body)
        {
            if (body.Handle is not null) body.RebuildShapes();
        }
        else if (c.Host is not null)
        {
            RemoveStatic(c);
            AttachStatic(c);
        }
    }

    internal void ApplySurface(Collider c)
    {
        if (_disposed) return;
        if (c.Owner is { } body) body.ApplySurface();
        else if (c.Host is { } host) SetSurface(host, c.Surface);
    }

    /// <summary>
    /// Jitter mixes the two bodies' values when a contact is made (before it tells us), so the
    /// bodies carry them too; a compound body's pairs are corrected per collider once they begin.
    /// </summary>
    internal static void SetSurface(JBody host, Surface surface)
    {
        host.Friction = surface.UsableFriction;
        host.Restitution = surface.UsableBounce;
    }

    /// <summary>Takes a collider's shapes off its body; their contacts end.</summary>
    internal void ReleaseShapes(Collider c)
    {
        EndPairsOf(c);
        if (c.Host is { } host && !_disposed)
            foreach (var shape in c.Shapes) host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        c.Host = null;
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var host = _world.CreateRigidBody();
        host.Tag = c;
        host.MotionType = MotionType.Static;
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        host.Position = c.StaticPosition;
        host.Orientation = c.StaticRotation;
        c.CreateShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, t.LossyScale), c.Shapes);
        if (c.Shapes.Count > 0) host.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        SetSurface(host, c.Surface);
        // Placing a body wakes it, and a new one starts awake: scenery would otherwise spend its first
        // second refitting every shape's bounds and querying the tree with each, thousands per step.
        host.SetActivationState(false);
        // Room for the cars that touch it at once.
        MakeRoom(host, SceneryContactRoom);
        c.Host = host;
        c.StaticStamp = t.ChangedInChain;
        _statics.Add(c);
        // Triggers stay out of the ray grid: a pick-up coming and going leaves it as it is.
        if (!c.IsTrigger) _rayGridDirty = true;
    }

    private void RemoveStatic(Collider c)
    {
        EndPairsOf(c);
        _statics.Remove(c);
        if (c.InRayGrid) _rayGridDirty = true;
        c.InRayGrid = false;
        if (c.Roams)
        {
            c.Roams = false;
            _roaming.Remove(c);
        }
        if (!_disposed && c.Host is { } host) _world.Remove(host);
        c.Shapes.Clear();
        c.Host = null;
    }

    private void JoinBody(RigidBody body, Collider c)
    {
        if (c.StaticOnly)
        {
            _log.Error($"Physics: {c.GetType().Name} on '{c.SceneObject.Name}' cannot move with the body of '{body.SceneObject.Name}'; it is left out");
            return;
        }
        c.Owner = body;
        body.Colliders.Add(c);
    }

    private void SyncTriggerList(Collider c)
    {
        var want = c.IsTrigger && c.World == this;
        if (want == c.InTriggerList) return;
        c.InTriggerList = want;
        if (want) _triggers.Add(c);
        else _triggers.Remove(c);
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    private static RigidBody? BodyFor(Collider c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is RigidBody body && body.Enabled && body.IsAlive) return body;
        }
        return null;
    }

    // ---- bodies ----

    internal void ConnectBody(RigidBody body)
    {
        if (_disposed || body.Handle is not null) return;
        var handle = _world.CreateRigidBody();
        handle.Tag = body;
        MakeRoom(handle, ContactRoom);
        body.Connect(this, handle);
        body.BeganHandler = arbiter => ContactBegan(handle, arbiter);
        body.EndedHandler = arbiter => ContactEnded(handle, arbiter);
        handle.BeginCollide += body.BeganHandler;
        handle.EndCollide += body.EndedHandler;
        _bodies.Add(body);

        // Colliders already running below the body move over to it (it may be added late).
        _gathered.Clear();
        body.SceneObject.GetComponentsInChildren(_gathered);
        foreach (var c in _gathered)
        {
            if (!c.IsActiveAndEnabled || BodyFor(c) != body) continue;
            if (c.World == this) DetachCollider(c);
            c.World = this;
            if (c.Id == 0) c.Id = ++_nextColliderId;
            JoinBody(body, c);
            SyncTriggerList(c);
        }
        _gathered.Clear();
        body.RebuildShapes();
        JoinHinges();
    }

    internal void DisconnectBody(RigidBody body)
    {
        if (body.Handle is not { } handle) return;
        ReleaseHingesOf(body);
        _gathered.Clear();
        _gathered.AddRange(body.Colliders);
        body.Colliders.Clear();
        foreach (var c in _gathered)
        {
            EndPairsOf(c);
            c.Shapes.Clear(); // they leave with the body
            c.Host = null;
            c.Owner = null;
        }
        body.Disconnect();
        if (!_disposed)
        {
            handle.BeginCollide -= body.BeganHandler;
            handle.EndCollide -= body.EndedHandler;
            _world.Remove(handle);
        }
        _bodies.Remove(body);

        // Colliders that stay on become static scenery or join a body further up.
        for (var i = 0; i < _gathered.Count; i++)
        {
            var c = _gathered[i];
            if (c.IsActiveAndEnabled && StaysActive(c.SceneObject)) AttachCollider(c);
        }
        _gathered.Clear();
    }

    /// <summary>Active up to the root and not about to be destroyed (flags further up may not have propagated yet).</summary>
    private static bool StaysActive(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (!o.ActiveSelf || !o.ActiveInHierarchy || o.IsDestroyPending) return false;
        return true;
    }

    // ---- hinges ----

    internal void AddHinge(Hinge hinge)
    {
        if (_disposed) return;
        _hinges.Add(hinge);
        hinge.TryJoin(this);
    }

    internal void RemoveHinge(Hinge hinge)
    {
        hinge.Release(!_disposed);
        _hinges.Remove(hinge);
    }

    private void JoinHinges()
    {
        for (var i = 0; i < _hinges.Count; i++) _hinges[i].TryJoin(this);
    }

    private void ReleaseHingesOf(RigidBody body)
    {
        for (var i = 0; i < _hinges.Count; i++)
            if (_hinges[i].Uses(body)) _hinges[i].Release(!_disposed);
    }

    // ---- stepping ----

    /// <summary>
    /// Moves the hosts of scenery whose transform (or a parent's) changed since the last step; the
    /// rest costs one stamp comparison each. Moved scenery leaves the ray grid for good: what moved
    /// once may move again.
    /// </summary>
    private void FollowStaticTransforms()
    {
        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            var stamp = t.ChangedInChain;
            if (stamp == c.StaticStamp) continue;
            c.StaticStamp = stamp;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position == c.StaticPosition && rotation == c.StaticRotation) continue;
            c.StaticPosition = position;
            c.StaticRotation = rotation;
            c.Host!.Position = position;
            c.Host.Orientation = rotation;
            if (!c.Roams)
            {
                c.Roams = true;
                _roaming.Add(c);
                if (c.InRayGrid) _rayGridDirty = true;
            }
        }
    }

    /// <summary>
    /// Jitter has no triggers: every step each trigger's volume is tested against what its bounds
    /// overlap, so sleeping and kinematic bodies are seen as well as dynamic ones.
    /// </summary>
    private void UpdateTriggers()
    {
        var stamp = StepCount;
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var shapes = trigger.Shapes;
            if (shapes.Count == 0) continue;
            var bounds = shapes[0].WorldBoundingBox;
            for (var s = 1; s < shapes.Count; s++)
            {
                var more = shapes[s].WorldBoundingBox;
                JBoundingBox.CreateMerged(bounds, more, out bounds);
            }
            _proxies.Clear();
            var sink = new ProxySink(_proxies);
            _world.DynamicTree.Query(ref sink, bounds);
            for (var p = 0; p < _proxies.Count; p++)
            {
                if (_proxies[p] is not RigidBodyShape shape || OwnerOf(shape) is not { } other) continue;
                if (other == trigger || other.IsTrigger) continue;
                if (trigger.Owner is null && other.Owner is null) continue; // scenery against scenery
                if (trigger.Owner is not null && trigger.Owner == other.Owner) continue;
                if (!LayersCollide(trigger.LayerIndex, other.LayerIndex)) continue;
                var index = FindTriggerPair(trigger, other);
                if (index >= 0 && _triggerPairs[index].Seen == stamp) continue;
                if (!Overlaps(trigger, shape)) continue;
                if (index >= 0)
                {
                    CollectionsMarshal.AsSpan(_triggerPairs)[index].Seen = stamp;
                }
                else
                {
                    _triggerPairs.Add(new TriggerPair(trigger, other, stamp));
                    Queue(ContactEventKind.TriggerEnter, trigger, other);
                }
            }
        }
        _proxies.Clear();

        var kept = 0;
        for (var i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            if (pair.Seen == stamp) _triggerPairs[kept++] = pair;
            else Queue(ContactEventKind.TriggerExit, pair.Trigger, pair.Other);
        }
        _triggerPairs.RemoveRange(kept, _triggerPairs.Count - kept);
    }

    private static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        var otherBody = other.RigidBody;
        var otherOrientation = otherBody.Orientation;
        var otherPosition = otherBody.Position;
        foreach (var shape in trigger.Shapes)
        {
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            var mine = shape;
            var theirs = other;
            if (NarrowPhase.Overlap(mine, theirs, orientation, otherOrientation, position, otherPosition)) return true;
        }
        return false;
    }

    private int FindTriggerPair(Collider trigger, Collider other)
    {
        for (var i = 0; i < _triggerPairs.Count; i++)
            if (_triggerPairs[i].Trigger == trigger && _triggerPairs[i].Other == other) return i;
        return -1;
    }

    private void QueueStays()
    {
        foreach (var (_, pair) in _collisionPairs)
        {
            if (!WantsStay(pair.A) && !WantsStay(pair.B)) continue;
            Queue(ContactEventKind.CollisionStay, pair.A, pair.B, pair.Point, pair.NormalTowardA, RelativeVelocity(pair));
        }
    }

    private static bool WantsStay(Collider c) =>
        HasStayHandler(c.SceneObject) || (c.Owner is { } body && body.SceneObject != c.SceneObject && HasStayHandler(body.SceneObject));

    private static bool HasStayHandler(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ICollisionStayHandler && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    // ---- contacts from the solver ----

    /// <summary>
    /// Both bodies of a contact raise it; the first body reports it, or the second when the first is
    /// static scenery (which has no handler).
    /// </summary>
    private static bool Reports(JBody sender, Arbiter arbiter) =>
        sender == arbiter.Body1 || (sender == arbiter.Body2 && arbiter.Body1.Tag is not RigidBody);

    private void ContactBegan(JBody sender, Arbiter arbiter)
    {
        if (!Reports(sender, arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        if (ColliderOn(body1, data.Key) is not { } c1 || ColliderOn(body2, data.Key) is not { } c2) return;
        data.Friction = Surface.CombineFriction(c1.Surface, c2.Surface);
        data.Restitution = Surface.CombineBounce(c1.Surface, c2.Surface);

        // The solver's normal pushes body 2 away from body 1.
        FirstContact(ref data, body1, body2, out var point, out var normal);
        var (a, b, hostA, hostB, towardA) = c1.Id < c2.Id
            ? (c1, c2, body1, body2, -normal)
            : (c2, c1, body2, body1, normal);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_collisionPairs, PairKey(a, b), out var existed);
        if (!existed) pair = new CollisionPair(a, b);
        pair.Arbiters++;
        if (pair.Arbiters != 1) return;
        pair.Point = point;
        pair.NormalTowardA = towardA;
        Queue(ContactEventKind.CollisionEnter, a, b, point, towardA, VelocityAt(hostA, point) - VelocityAt(hostB, point));
    }

    private void ContactEnded(JBody sender, Arbiter arbiter)
    {
        if (!Reports(sender, arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        if (ColliderOn(arbiter.Body1, data.Key) is not { } c1 || ColliderOn(arbiter.Body2, data.Key) is not { } c2) return;
        var (a, b) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
        var key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_collisionPairs, key);
        if (Unsafe.IsNullRef(ref pair)) return;
        if (--pair.Arbiters > 0) return;
        Queue(ContactEventKind.CollisionExit, a, b, pair.Point, pair.NormalTowardA, RelativeVelocity(pair));
        _collisionPairs.Remove(key);
    }

    /// <summary>Which collider of a body a contact's shape pair belongs to.</summary>
    private static Collider? ColliderOn(JBody body, ArbiterKey key)
    {
        switch (body.Tag)
        {
            case Collider scenery:
                return scenery;
            case RigidBody owner:
                var colliders = owner.Colliders;
                if (colliders.Count == 1) return colliders[0];
                foreach (var c in colliders)
                    foreach (var shape in c.Shapes)
                        if (shape.ShapeId == key.Key1 || shape.ShapeId == key.Key2) return c;
                return null;
            default:
                return null;
        }
    }

    private static void FirstContact(ref ContactData data, JBody body1, JBody body2, out Vector3 point, out Vector3 normal)
    {
        var valid = data.UsageMask & ContactData.MaskContactAll;
        if (valid == 0)
        {
            // A predicted contact with no point yet: take the line between the bodies.
            point = ((Vector3)body1.Position + (Vector3)body2.Position) * 0.5f;
            var between = (Vector3)body2.Position - (Vector3)body1.Position;
            normal = between.LengthSquared() > 1e-12f ? Vector3.Normalize(between) : new Vector3(0f, 1f, 0f);
            return;
        }
        ref var contact = ref data.Contact0;
        if ((valid & ContactData.MaskContact0) == 0)
        {
            if ((valid & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((valid & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else contact = ref data.Contact3;
        }
        point = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;
        normal = contact.Normal;
    }

    private static Vector3 RelativeVelocity(in CollisionPair pair)
    {
        var a = pair.A.Host is { } hostA ? VelocityAt(hostA, pair.Point) : Vector3.Zero;
        var b = pair.B.Host is { } hostB ? VelocityAt(hostB, pair.Point) : Vector3.Zero;
        return a - b;
    }

    private static ulong PairKey(Collider a, Collider b) => ((ulong)(uint)a.Id << 32) | (uint)b.Id;

    /// <summary>Ends every contact and overlap of a collider, telling the other side (and this one while it listens).</summary>
    private void EndPairsOf(Collider c)
    {
        var kept = 0;
        for (var i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            if (pair.Trigger == c || pair.Other == c) Queue(ContactEventKind.TriggerExit, pair.Trigger, pair.Other);
            else _triggerPairs[kept++] = pair;
        }
        _triggerPairs.RemoveRange(kept, _triggerPairs.Count - kept);

        _endedPairs.Clear();
        foreach (var (key, pair) in _collisionPairs)
        {
            if (pair.A != c && pair.B != c) continue;
            _endedPairs.Add(key);
            Queue(ContactEventKind.CollisionExit, pair.A, pair.B, pair.Point, pair.NormalTowardA, RelativeVelocity(pair));
        }
        foreach (var key in _endedPairs) _collisionPairs.Remove(key);
        _endedPairs.Clear();
    }

    // ---- delivery ----

    private void Queue(ContactEventKind kind, Collider a, Collider b) =>
        Queue(kind, a, b, Vector3.Zero, Vector3.Zero, Vector3.Zero);

    private void Queue(ContactEventKind kind, Collider a, Collider b, Vector3 point, Vector3 normalTowardA, Vector3 velocityAMinusB) =>
        _events.Add(new ContactEvent(kind, a, b, a.Owner, b.Owner, point, normalTowardA, velocityAMinusB));

    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may switch colliders off, which queues more events; they are delivered in this pass.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                DeliverTo(e.A, e.BodyA, e, sideA: true);
                DeliverTo(e.B, e.BodyB, e, sideA: false);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void DeliverTo(Collider self, RigidBody? selfBody, in ContactEvent e, bool sideA)
    {
        Deliver(self.SceneObject, e, sideA);
        if (selfBody is not null && selfBody.SceneObject != self.SceneObject) Deliver(selfBody.SceneObject, e, sideA);
    }

    private void Deliver(SceneObject receiver, in ContactEvent e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        var other = sideA ? e.B : e.A;
        var otherBody = sideA ? e.BodyB : e.BodyA;
        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case ContactEventKind.TriggerEnter when component is ITriggerHandler handler:
                        handler.TriggerEntered(new TriggerContact(self, other, otherBody));
                        break;
                    case ContactEventKind.TriggerExit when component is ITriggerHandler handler:
                        handler.TriggerExited(new TriggerContact(self, other, otherBody));
                        break;
                    case ContactEventKind.CollisionEnter when component is ICollisionHandler handler:
                        handler.CollisionBegan(CollisionFor(e, sideA, self, other, otherBody));
                        break;
                    case ContactEventKind.CollisionExit when component is ICollisionHandler handler:
                        handler.CollisionEnded(CollisionFor(e, sideA, self, other, otherBody));
                        break;
                    case ContactEventKind.CollisionStay when component is ICollisionStayHandler handler:
                        handler.CollisionPersists(CollisionFor(e, sideA, self, other, otherBody));
                        break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not stop the others or the step.
                _log.Error($"{component.GetType().Name} on '{receiver.Name}' failed in a physics callback: {ex}");
            }
        }
    }

    private static CollisionContact CollisionFor(in ContactEvent e, bool sideA, Collider self, Collider other, RigidBody? otherBody) =>
        sideA
            ? new CollisionContact(self, other, otherBody, e.Point, e.NormalTowardA, e.VelocityAMinusB)
            : new CollisionContact(self, other, otherBody, e.Point, -e.NormalTowardA, -e.VelocityAMinusB);

    // ---- ray filter ----

    private bool AcceptsRay(IDynamicTreeProxy proxy)
    {
        if (OwnerOf(proxy) is not { } c) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if (!_rayLayers.Contains(c.LayerIndex)) return false;
        return _rayIgnored is null || c.Owner != _rayIgnored;
    }

    /// <summary>
    /// Two pieces of static scenery never touch, yet the road's triangles and the barriers overlap
    /// their neighbours by the thousand; kept out, they no longer swell the pair set the broad
    /// phase walks every step.
    /// </summary>
    private static bool BothScenery(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private struct TriggerPair(Collider trigger, Collider other, long seen)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public long Seen = seen;
    }

    private struct CollisionPair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public int Arbiters;
        public Vector3 Point;
        public Vector3 NormalTowardA;
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    /// <summary>Triggers make no contacts; the layer matrix decides the rest.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (OwnerOf(proxyA) is not { } a || OwnerOf(proxyB) is not { } b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return world.LayersCollide(a.LayerIndex, b.LayerIndex);
        }
    }
}
