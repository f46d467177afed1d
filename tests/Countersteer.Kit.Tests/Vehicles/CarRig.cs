/*
 * Builds the world that the driving tests share and steps it without a window. The constructor
 * starts the host, attaches the kit, lays the ground and installs a TestRace as the static current
 * race; AddCar then assembles cars in that scene and enters them in the race. Tests call Seconds
 * or Drive to advance time, and must dispose the rig so that the static race and the physics world
 * do not outlive it. Since the current race is static, two rigs must not be in use at once.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Countersteer.Testing;

namespace Countersteer.Kit.Tests.Vehicles;

/// <summary>
/// A headless world for driving tests: one fixed step per frame at the car's rate, a flat ground, a
/// stand-in race, and cars built from the shipped settings' presets with a plain box body.
/// </summary>
public sealed class CarRig : IDisposable
{
    public const int CarLayer = 11;
    public const int GrassLayer = 9;
    /// <summary>
    /// Width, height and length. With the centre 0.9 m up, the box spans 0.4 to 1.4 m above the
    /// car's origin, which leaves the wheels room below it.
    /// </summary>
    public static readonly Vector3 BodySize = new(1.8f, 1.0f, 4.2f);
    public static readonly Vector3 BodyCentre = new(0f, 0.9f, 0f);

    public CarRig(bool meshGround = false, float groundSize = 5000f)
    {
        Host = TestHost.Start(Vehicle.FixedStep, attach: runtime =>
        {
            // Added before the kit attaches, so that this assembly's resources can already be
            // found by then.
            runtime.Resources.AddAssembly(typeof(CarRig).Assembly);
            KitContext.Attach(runtime);
        });
        // The fixed step equals the frame time given to the host, which is what makes one
        // Host.Step exactly one physics step.
        Host.Runtime.Time.FixedDelta = Vehicle.FixedStep;
        Scene = Host.Runtime.Scenes.CreateEmpty("Drive");
        World = PhysicsWorld.For(Host.Runtime);
        if (meshGround) GroundMesh(groundSize * 0.5f, 16);
        else GroundBox(Vector3.Zero, groundSize, 0);
        Race = Scene.CreateObject("Race").AddComponent<TestRace>();
        RaceControl.Current = Race;
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }
    public TestRace Race { get; }

    public static CarPreset Preset(int index) => SettingsAccess.GameSettings.Cars[index];

    /// <summary>
    /// Takes the centre of the top surface, not of the box: the object is lowered by half the
    /// thickness, so with thickness 1 and a top at 0 it sits at y -0.5.
    /// </summary>
    public CuboidCollider GroundBox(Vector3 topCentre, float size, int layer, float thickness = 1f)
    {
        var obj = Scene.CreateObject("ground");
        obj.Layer = layer;
        obj.Transform.Position = topCentre - new Vector3(0f, thickness * 0.5f, 0f);
        var box = obj.AddComponent<CuboidCollider>();
        box.Size = new Vector3(size, thickness, size);
        return box;
    }

    /// <summary>
    /// Lays a flat grid of triangles at height 0, centred on the origin. With 16 cells there are 17
    /// x 17 vertices, stored row by row along X, so the vertex one row further along Z is 17 places
    /// on.
    /// </summary>
    private void GroundMesh(float half, int cells)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        var step = 2f * half / cells;
        for (var j = 0; j <= cells; j++)
            for (var i = 0; i <= cells; i++)
                vertices[j * (cells + 1) + i] = new Vector3(-half + i * step, 0f, -half + j * step);
        var indices = new List<int>();
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var v00 = j * (cells + 1) + i;
                var v01 = v00 + cells + 1;
                // Two triangles per cell, both wound so that the right-hand normal points up. The
                // first cell of a 16-cell grid gives 0, 17, 1 and 1, 17, 18.
                indices.AddRange([v00, v01, v00 + 1, v00 + 1, v01, v01 + 1]);
            }
        var obj = Scene.CreateObject("ground");
        obj.AddComponent<TriangleMeshCollider>().SetMesh(vertices, indices.ToArray());
    }

    /// <summary>
    /// A car of preset <paramref name="index"/> resting at a point, heading along +Z turned by yaw degrees;
    /// <paramref name="addFirst"/> may put components on it ahead of the body and the car.
    /// </summary>
    public Vehicle AddCar(int index, Vector3 position, float yawDegrees = 0f, CarConfig? config = null, Action<SceneObject>? addFirst = null)
    {
        var preset = Preset(index);
        var obj = Scene.CreateObject($"Car{index}");
        // Components go on while the object is inactive, and it is switched on once the wheels are
        // set up, so the car does not become active half built.
        obj.SetActive(false);
        addFirst?.Invoke(obj);
        obj.Layer = CarLayer;
        obj.Tag = "Car";
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), yawDegrees * Maths.PI / 180f);
        var body = obj.AddComponent<RigidBody>();
        // Has to come before the wheel loads are worked out, because they read the body's centre
        // of mass.
        Vehicle.ConfigureChassis(body, preset.Mass, BodySize, BodyCentre);
        var box = obj.AddComponent<CuboidCollider>();
        box.Size = BodySize;
        box.Centre = BodyCentre;
        var car = obj.AddComponent<Vehicle>();
        // A given config replaces the preset's, but the mass still comes from the preset.
        car.CarConfig = config ?? preset.CarConfig;
        const float radius = 0.33f, rest = 0.3f;
        const float frontZ = 1.35f, rearZ = -1.3f;
        // Lever rule: the front axle's share of the weight is the centre of mass's distance from
        // the rear axle over the 2.65 m wheelbase. A centre at z 0.29 gives 1.59 / 2.65 = 0.6.
        var frontShare = (body.CentreOfMass.Z - rearZ) / (frontZ - rearZ);
        // 0.33 + 0.2 = 0.53 m: with the wheel touching the ground at the car's origin height, the
        // suspension is two thirds of its rest length.
        var mountY = radius + rest * 2f / 3f;
        foreach (var (x, z, front) in new[] { (-0.8f, frontZ, true), (0.8f, frontZ, true), (-0.8f, rearZ, false), (0.8f, rearZ, false) })
        {
            // Each wheel carries half its axle's share, so the four add up to the car's mass. For
            // 1200 kg and a front share of 0.6 that is 360 kg per front wheel and 240 kg per rear
            // wheel.
            var corner = preset.Mass * 0.5f * (front ? frontShare : 1f - frontShare);
            car.WheelSetup.Add(WheelSettings.ForCorner(new Vector3(x, mountY, z), radius, rest, corner, front));
            car.WheelVisuals.Add(null);
        }
        obj.AddComponent<RaceProgress>();
        obj.SetActive(true);
        Race.Cars.Add(car);
        return car;
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Holds the inputs for a time, calling <paramref name="each"/> after every step if given.</summary>
    public void Drive(Vehicle car, float horizontal, float vertical, bool brake, float seconds, Action? each = null)
    {
        car.UpdateControls(horizontal, vertical, brake);
        // Rounded before the cast, because a float quotient such as 599.99 would otherwise be cut
        // to 599 steps.
        var steps = (int)Maths.Round(seconds / Vehicle.FixedStep);
        for (var i = 0; i < steps; i++)
        {
            Host.Step();
            each?.Invoke();
        }
    }

    public void Dispose()
    {
        RaceControl.Current = null;
        World.Dispose();
    }
}
