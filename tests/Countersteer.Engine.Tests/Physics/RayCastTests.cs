using System.Numerics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class RayCastTests : IDisposable
{
    private const int GroundLayer = 2;
    private const int PropLayer = 5;
    private readonly PhysicsRig _rig = new();
    private readonly CuboidCollider _ground;
    private readonly CuboidCollider _prop;

    public RayCastTests()
    {
        _ground = _rig.GroundBox(layer: GroundLayer);
        var prop = _rig.Scene.CreateObject("barrel");
        prop.Layer = PropLayer;
        prop.Tag = "Prop";
        prop.Transform.Position = new Vector3(3f, 1f, 0f);
        _prop = prop.AddComponent<CuboidCollider>();
        _prop.Size = new Vector3(1f, 2f, 1f);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void HitReportsPointNormalDistanceAndTheColliderWithItsLayerAndTag()
    {
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), new Vector3(0f, -2f, 0f), 50f, out var hit));

        Assert.Same(_prop, hit.Collider);
        Assert.Equal("barrel", hit.SceneObject.Name);
        Assert.Equal(PropLayer, hit.Layer);
        Assert.Equal("Prop", hit.Tag);
        Assert.Null(hit.Body);
        Assert.Equal(8f, hit.Distance, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(3.2f, 2f, 0.1f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), hit.Normal) < 1e-3f);
    }

    [Theory]
    [InlineData("all", "barrel")]
    [InlineData("ground only", "ground")]
    [InlineData("prop only", "barrel")]
    [InlineData("nothing", null)]
    public void LayerMaskPicksWhatTheRayMayHit(string mask, string? expected)
    {
        var layers = mask switch
        {
            "all" => LayerSet.All,
            "ground only" => LayerSet.Only(GroundLayer),
            "prop only" => LayerSet.All.Without(GroundLayer),
            _ => LayerSet.None,
        };

        var found = _rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), -new Vector3(0f, 1f, 0f), 50f, layers, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is not null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void RayFromInsideABodyReachesTheGroundWhenTheBodyIsIgnored()
    {
        var chassis = _rig.Box("chassis", new Vector3(-3f, 1f, 0f), new Vector3(2f, 1f, 4f));
        chassis.Kinematic = true;
        var mount = new Vector3(-2.3f, 1f, 1.4f);

        Assert.True(_rig.World.CastRay(mount, -new Vector3(0f, 1f, 0f), 5f, LayerSet.All, out var blocked));
        Assert.Same(chassis, blocked.Body);

        Assert.True(_rig.World.CastRay(mount, -new Vector3(0f, 1f, 0f), 5f, LayerSet.All, out var wheel, ignore: chassis));
        Assert.Same(_ground, wheel.Collider);
        Assert.Equal(1f, wheel.Distance, 1e-3f);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        var zone = _rig.Scene.CreateObject("zone");
        zone.Transform.Position = new Vector3(-6f, 1f, 0f);
        var trigger = zone.AddComponent<CuboidCollider>();
        trigger.IsTrigger = true;
        var from = new Vector3(-6f, 10f, 0f);

        Assert.True(_rig.World.CastRay(from, -new Vector3(0f, 1f, 0f), 50f, out var past));
        Assert.Same(_ground, past.Collider);
        Assert.True(_rig.World.CastRay(from, -new Vector3(0f, 1f, 0f), 50f, LayerSet.All, out var into, hitTriggers: true));
        Assert.Same(trigger, into.Collider);
    }

    [Fact]
    public void RayStopsShortOfWhatLiesBeyondItsLength()
    {
        Assert.False(_rig.World.CastRay(new Vector3(3.2f, 10f, 0f), -new Vector3(0f, 1f, 0f), 7.9f, out _));
        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0f), -new Vector3(0f, 1f, 0f), 8.1f, out _));
    }

    [Fact]
    public void MovingAStaticColliderTransformMovesWhatRaysHit()
    {
        _prop.Transform.Position = new Vector3(-10f, 1f, 0f);
        _rig.Steps(1);

        Assert.True(_rig.World.CastRay(new Vector3(3.2f, 10f, 0.1f), -new Vector3(0f, 1f, 0f), 50f, out var old));
        Assert.Same(_ground, old.Collider);
        Assert.True(_rig.World.CastRay(new Vector3(-10f, 10f, 0.1f), -new Vector3(0f, 1f, 0f), 50f, out var moved));
        Assert.Same(_prop, moved.Collider);
    }
}
