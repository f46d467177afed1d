using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Kit.Effects;
using Countersteer.Kit.Tests.Common;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;

namespace Countersteer.Kit.Tests.Effects;

[Collection("Kit statics")]
public sealed class CarEffectsTests(ITestOutputHelper output)
{
    private const float Stride = 0.6f; // metres the car moves per frame: one segment per sliding wheel
    private static readonly float[] WheelX = [-0.75f, 0.75f, -0.75f, 0.75f];
    private static readonly float[] WheelZ = [1.3f, 1.3f, -1.3f, -1.3f];

    private readonly KitRig _rig = new();
    private Scene _scene = null!;
    private Vehicle _car = null!;
    private CarEffects _effects = null!;
    private float _z;

    /// <summary>A car without a chassis body, so the test sets its wheels' read-outs; collision sounds play flat.</summary>
    private void Build(int? markCapacity = null)
    {
        foreach (var name in new[] { "HitBarrier", "HitCar", "HitProp" })
        {
            var clip = ClipGenerator.Thump(name);
            _rig.Runtime.Resources.Register(name, () => clip);
        }
        _scene = _rig.Runtime.Scenes.CreateEmpty("Effects");
        if (markCapacity is { } capacity)
        {
            var marks = _scene.CreateObject(SkidMarks.ObjectName);
            marks.SetActive(false);
            marks.AddComponent<SkidMarks>().Capacity = capacity;
            marks.SetActive(true);
        }
        var obj = _scene.CreateObject("Car");
        obj.SetActive(false);
        _car = obj.AddComponent<Vehicle>();
        for (var i = 0; i < 4; i++)
            _car.WheelSetup.Add(WheelSettings.ForCorner(new Vector3(WheelX[i], 0.5f, WheelZ[i]), 0.33f, 0.3f, 300f, i < 2));
        _effects = obj.AddComponent<CarEffects>();
        _effects.CollisionSource = _scene.CreateObject("HitSound", obj).AddComponent<AudioSource>();
        obj.SetActive(true);
    }

    /// <summary>One frame of the car rolling forwards with the given wheels on the ground at a slip.</summary>
    private void Roll(float slip, bool grounded = true, int wheels = 4)
    {
        _z += Stride;
        for (var i = 0; i < 4; i++)
        {
            var w = _car.Wheels[i];
            w.IsGrounded = grounded;
            w.ContactPoint = new Vector3(WheelX[i], 0f, _z + WheelZ[i]);
            w.ContactNormal = new Vector3(0f, 1f, 0f);
            w.CombinedSlip = i >= 4 - wheels ? slip : 0f;
        }
        _rig.Host.Step();
    }

    [Theory]
    [InlineData(0.1f, true, 4, 0, false)] // gripping
    [InlineData(0.25f, true, 4, 0, false)] // at the mark threshold, not past it
    [InlineData(0.6f, false, 4, 0, false)] // in the air
    [InlineData(0.3f, true, 4, 4, false)] // sliding: a segment per wheel per frame, too little slip to smoke
    [InlineData(0.6f, true, 2, 2, true)] // only the rear wheels sliding, hard enough to smoke
    public void WheelsLeaveMarksAndSmokeOnlyWhileTheySlip(float slip, bool grounded, int wheels, int marksPerFrame, bool smokes)
    {
        Build();
        Roll(0f);
        for (var i = 0; i < 10; i++) Roll(slip, grounded, wheels);

        var marks = _effects.Marks!;
        // The first frame of a slide only starts each mark.
        Assert.Equal(9 * marksPerFrame, marks.SegmentCount);
        Assert.Equal(smokes, _effects.LiveSmokePuffs > 0);
        if (marksPerFrame > 0)
        {
            // The latest segment of the last sliding wheel: at the trail height, a tyre wide.
            var mesh = marks.Chunks[0];
            var v = (marks.SegmentCount - 1) * 4;
            var p = mesh.Positions;
            Assert.All(p[v..(v + 4)], q => Assert.Equal(SettingsAccess.GraphicsSettings.TrailOffsetY, q.Y, 5));
            Assert.Equal(_effects.MarkWidth, Vector3.Distance(p[v + 2], p[v + 3]), 4);
            Assert.Equal(_z + WheelZ[3], (p[v + 2].Z + p[v + 3].Z) / 2f, 4);
            Assert.True(Vector3.Dot(mesh.FaceNormal((marks.SegmentCount - 1) * 2), new Vector3(0f, 1f, 0f)) > 0f, "the mark faces down");
        }

        // Grip again: no more marks, and the smoke clears.
        var laid = marks.SegmentCount;
        for (var i = 0; i < 90; i++) Roll(0.1f);
        Assert.Equal(laid, marks.SegmentCount);
        Assert.Equal(0, _effects.LiveSmokePuffs);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void AFullRingOfMarksReusesItsMeshesWithoutAllocating()
    {
        Build(markCapacity: 256);
        var marks = _effects.Marks!;
        Assert.Equal(256, marks.Capacity);
        var meshes = marks.Chunks.ToArray();
        Roll(0f);
        for (var i = 0; i < 100; i++) Roll(0.8f);
        Assert.Equal(256, marks.SegmentCount);
        Assert.Equal(99 * 4, marks.SegmentsLaid);

        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 240;
        for (var i = 0; i < frames; i++) Roll(0.8f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"{frames} frames of four sliding wheels with a full ring: {bytes} bytes allocated ({(double)bytes / frames:F1} per frame), {marks.SegmentsLaid} segments laid into {marks.Capacity}, {_effects.LiveSmokePuffs} puffs in the air");
        Assert.Equal(256, marks.SegmentCount);
        Assert.Equal((99 + frames) * 4, marks.SegmentsLaid);
        Assert.Equal(meshes, marks.Chunks);
        Assert.True(meshes.All(m => m.VertexCount == SkidMarks.SegmentsPerChunk * 4));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(10, 20f, "HitBarrier", 0.5f)] // 20 ÷ 40
    [InlineData(11, 10f, "HitCar", 0.25f)]
    [InlineData(12, 60f, "HitProp", 1f)] // past full volume
    [InlineData(10, 0.4f, "HitBarrier", 0.01f)]
    [InlineData(9, 30f, null, 0f)] // a layer without a collision sound
    public void ACollisionPlaysItsLayersSoundAtTheHitsShareOfFullVolume(int layer, float speed, string? clip, float volume)
    {
        Build();
        var other = _scene.CreateObject("Other");
        other.Layer = layer;

        _car.RaiseCollision(new VehicleHit(other, layer, "Untagged", speed));

        var voices = AudioSystem.Of(_rig.Runtime).Voices.Where(v => v.Source == _effects.CollisionSource).ToList();
        Assert.Equal(clip, voices.SingleOrDefault().Clip?.Name);
        if (clip is not null) Assert.Equal(volume, voices[0].Volume, 4);
        Assert.Equal(volume, _effects.LastCollisionVolume, 4);
        Assert.Empty(_rig.Errors);
    }
}
