/*
 * Checks the car templates against the shipped car records, then clones them into a physics world
 * to see them painted, driven and at rest. The theories take their cases from CarTemplates.All
 * through Bodies and Templates, so a body added there is tested without a change here. Tests of
 * the template itself load it from the resources, while driving tests clone it with Spawn and
 * stand it on GroundBox, whose top is height zero. Each test steps its own host, so the results
 * depend on simulated time alone.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;
using Xunit.Abstractions;
using SettingsRoot = Countersteer.Kit.Settings.Settings;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Content.Cars;

public sealed class CarTemplateTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit constructs the class again for each test case, so no vehicle, paint or log line
    /// carries over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = NewHost();

    private static HeadlessHost NewHost()
    {
        // The frame time equals the vehicle's fixed step, so one host frame covers the same time
        // as one step of the car's simulation.
        return TestHost.Start(frameTime: Vehicle.FixedStep, attach: runtime =>
        {
            runtime.Resources.AddAssembly(typeof(CarTemplates).Assembly);
            KitContext.Attach(runtime);
            CarTemplates.Register(runtime);
        });
    }

    private Runtime Runtime => _host.Runtime;

    /// <summary>
    /// Goes through this host's resources, so the record belongs to the same runtime as the
    /// templates. First throws when no listed car has the name.
    /// </summary>
    private CarPreset Preset(string name) =>
        Runtime.Resources.Load<SettingsRoot>(SettingsLoader.AssetName)!.GameSettings.Cars.First(c => c.Name == name);

    /// <summary>
    /// Clones the registered template, with no parent, at the given position. The template itself
    /// is left as it was, which lets one test spawn it twice.
    /// </summary>
    private Vehicle Spawn(string template, Scene scene, Vector3 at)
    {
        var obj = Runtime.Instantiate(Runtime.Resources.Load<SceneObject>(template)!, null, at);
        return obj.GetComponent<Vehicle>()!;
    }

    /// <summary>
    /// Inactive parts count too, so a paintable part that is switched off is still checked.
    /// </summary>
    private static List<SetColorForMaskMaterial> Masks(SceneObject car)
    {
        var masks = new List<SetColorForMaskMaterial>();
        car.GetComponentsInChildren(masks, includeInactive: true);
        return masks;
    }

    /// <summary>Every car body, by its record's name and its template's name.</summary>
    public static TheoryData<string, string> Bodies()
    {
        // Only names go into the theory data, not the body specs: xUnit can serialise strings, so
        // each car is listed and run as a case of its own.
        var data = new TheoryData<string, string>();
        foreach (var body in CarTemplates.All) data.Add(body.PresetName, body.TemplateName);
        return data;
    }

    /// <summary>Every car template by name.</summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var body in CarTemplates.All) data.Add(body.TemplateName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void EachTemplateIsBuiltFromItsCarRecordAndTheSettingsNamesResolve(string presetName, string template)
    {
        var preset = Preset(presetName);
        Assert.Equal(template, preset.CarPrefabName);
        var car = preset.CarPrefab; // through the settings' own reference
        Assert.NotNull(car);
        // A template belongs to no scene; it is there to be cloned.
        Assert.Null(car!.Scene);
        Assert.Equal(("Car", 11), (car.Tag, car.Layer));
        var vehicle = car.GetComponent<Vehicle>()!;
        // The vehicle must hold the record's own config object, not an equal copy.
        Assert.Same(preset.CarConfig, vehicle.CarConfig);
        Assert.Equal(preset.Mass, car.GetComponent<RigidBody>()!.Mass);
        Assert.NotNull(car.GetComponent<RaceProgress>());
        Assert.Equal(4, vehicle.WheelSetup.Count);
        // The visuals must hang under the template's own root; the paint test below relies on the
        // same rule when it looks for a clone's wheels under that clone.
        Assert.All(vehicle.WheelVisuals, w => Assert.True(w is not null && w.Transform.IsChildOf(car.Transform)));
        Assert.True(Masks(car).Count >= 2);
        Assert.NotNull(preset.CarPrefabForSelectMenu?.GetComponentInChildren<SetColorForMaskMaterial>(includeInactive: true));
        // The record's AI tuning and the body's engine note go on the template.
        var ai = car.GetComponent<AiCarTuning>()!;
        Assert.Equal((preset.AiCornerGripScale, preset.AiHandbrakeTurnAngleScale, preset.AiHandbrakeTime), (ai.CornerGripScale, ai.HandbrakeTurnAngleScale, ai.HandbrakeTime));
        Assert.Equal((preset.AiHandbrakeSteer, preset.AiHandbrakeCooldown, preset.AiSlideThrottleAngle, preset.AiEasesDeepSlidesAtSpeed), (ai.HandbrakeSteer, ai.HandbrakeCooldown, ai.SlideThrottleAngle, ai.EasesDeepSlidesAtSpeed));
        var body = CarTemplates.All.Single(b => b.PresetName == presetName);
        // The engine clip comes from the body spec, not from the car record, so it is compared
        // with the entry found in CarTemplates.All.
        Assert.Equal(body.EngineSound, car.GetComponent<CarSoundController>()!.EngineSource!.Clip!.Name);
        // Checked last, so errors logged while the settings and both prefabs were resolved above
        // are caught as well.
        Assert.Empty(_host.LogCapture.Texts(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void WeightHungForwardLoadsTheFrontSpringsAndMovesTheCentreOfMass()
    {
        var preset = Preset(CarTemplates.Car04.PresetName);
        // Both cars get the same config and mass and differ only in MassForward, so any difference
        // between them comes from that one value.
        var forward = CarTemplateBuilder.BuildVehicle(CarTemplates.Car04, preset.CarConfig, preset.Mass);
        var even = CarTemplateBuilder.BuildVehicle(CarTemplates.Car04 with { MassForward = 0f }, preset.CarConfig, preset.Mass);

        // The front wheels' part of the summed spring rates. Front springs of 30 each and rear
        // springs of 20 each give 60 / 100 = 0.6, and an even car gives 0.5.
        static float FrontShare(SceneObject car)
        {
            var wheels = car.GetComponent<Vehicle>()!.WheelSetup;
            return wheels.Where(w => w.IsFront).Sum(w => w.Spring) / wheels.Sum(w => w.Spring);
        }
        // Z runs along the car. Subtracting the even car's value cancels the body's basic centre
        // of mass, so what is left must be MassForward itself, within a ten-thousandth.
        var shift = forward.GetComponent<RigidBody>()!.CentreOfMassOverride!.Value.Z - even.GetComponent<RigidBody>()!.CentreOfMassOverride!.Value.Z;
        output.WriteLine($"front share of the springs: {FrontShare(forward):P1} with the weight forward, {FrontShare(even):P1} without");
        Assert.InRange(shift, CarTemplates.Car04.MassForward - 1e-4f, CarTemplates.Car04.MassForward + 1e-4f);
        Assert.True(FrontShare(forward) > FrontShare(even) + 0.05f, "the nose-heavy car's front springs carry more of it");
        Assert.True(FrontShare(forward) > 0.6f, "most of the weight on the front axle");
    }

    [Fact]
    public void PaintGoesOnTheMaskPartsOfOneCloneOnlyAndClonesMoveApart()
    {
        var scene = Runtime.Scenes.CreateEmpty("Garage");
        GroundBox(scene);
        // The clones stand ten metres apart, so one can drive off without touching the other.
        var a = Spawn("Car02Vehicle", scene, new Vector3(-5f, 0.2f, 0f));
        var b = Spawn("Car02Vehicle", scene, new Vector3(5f, 0.2f, 0f));
        var colour = Preset("Car02").AvailibleColors[4];

        a.SetColor(colour);

        var expected = colour.Color;
        // The paint has to show in what each visual draws while the material keeps its own colour,
        // since writing to a shared material would repaint other cars as well.
        // EachTemplateIsBuiltFromItsCarRecordAndTheSettingsNamesResolve requires at least two
        // masks, so this loop is not empty.
        foreach (var mask in Masks(a.SceneObject))
        {
            var visual = mask.GetComponent<MeshVisual>()!;
            Assert.Equal((expected, colour.Smoothness), (visual.DrawnColor, visual.DrawnSmoothness));
            Assert.NotEqual(expected, visual.Material!.Color); // the shared material is untouched
        }
        Assert.All(Masks(b.SceneObject), m => Assert.False(m.GetComponent<MeshVisual>()!.HasOverrides));
        // The glass lies under the same Body as the painted parts, so it shows that SetColor stops
        // at the mask parts.
        var glass = a.SceneObject.Transform.FindChild("Body")!.FindChild("Glass")!.SceneObject.GetComponent<MeshVisual>()!;
        Assert.False(glass.HasOverrides);

        // Only the first clone gets controls, set once before two seconds of stepping. If the
        // clones shared state, the parked one would move as well.
        a.UpdateControls(0f, 1f, false);
        _host.RunSeconds(2f);
        Assert.True(a.SpeedInHour > 20f);
        Assert.True(b.SpeedInHour < 0.5f, "the other clone stays parked");
        // Wheels and their visuals must be separate objects per clone, or one car's motion would
        // turn the other's wheels.
        Assert.NotSame(a.Wheels[0], b.Wheels[0]);
        Assert.NotSame(a.WheelVisuals[0], b.WheelVisuals[0]);
        Assert.True(a.WheelVisuals[0]!.Transform.IsChildOf(a.Transform));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void TheCarSettlesLevelOnItsSprings(string template)
    {
        var scene = Runtime.Scenes.CreateEmpty("Track");
        GroundBox(scene);
        // Dropped from 0.15 m above the ground, so the springs have to take up a real landing
        // within the three seconds.
        var car = Spawn(template, scene, new Vector3(0f, 0.15f, 0f));
        _host.RunSeconds(3f);
        var up = car.Transform.Up;
        // The up vector's Z part is the sine of the pitch and its X part the sine of the roll;
        // 57.3 turns radians into degrees. An up.Z of 0.0087 is about 0.5°, the limit for pitch
        // below.
        var pitch = Maths.Asin(up.Z) * 57.3f;
        var roll = Maths.Asin(up.X) * 57.3f;
        var y = car.Transform.Position.Y;
        output.WriteLine($"{template}: height {y:F3} m, pitch {pitch:F2}°, roll {roll:F2}°, springs {string.Join(", ", car.Wheels.Select(w => w.SuspensionLength.ToString("F3")))} m");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // The ground's top is at zero, so this puts the car's origin within 3 cm of ground level
        // at rest.
        Assert.InRange(y, -0.03f, 0.03f);
        // Pitch has five times the room of roll: MassForward shifts weight along the car, not
        // across it.
        Assert.InRange(pitch, -0.5f, 0.5f);
        Assert.InRange(roll, -0.1f, 0.1f);
        Assert.True(car.CurrentSpeed < 0.05f);
        // The wheel visuals sit on the ground under their mounts.
        var wheel = car.WheelVisuals[0]!.Transform;
        // A wheel standing on the ground has its centre one radius up, so a radius of 0.30 would
        // allow heights from 0.27 to 0.33.
        Assert.InRange(wheel.Position.Y, car.WheelSetup[0].Radius - 0.03f, car.WheelSetup[0].Radius + 0.03f);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void TheShadowIsThrownWithFewerTrianglesButTheCarsOwnOutline(string template)
    {
        var car = Runtime.Resources.Load<SceneObject>(template)!;
        var visuals = new List<MeshVisual>();
        car.GetComponentsInChildren(visuals, includeInactive: true);
        // Only parts that are both visible and set to cast are counted as casters.
        var casters = visuals.Where(v => v.CastsShadow && v.Visible).ToList();
        // Parts with "Shadow" in their name are left out, so they inflate neither the drawn
        // triangle count nor the car's box.
        var drawn = visuals.Where(v => v.Visible && !v.SceneObject.Name.Contains("Shadow")).ToList();

        // The shadow is drawn again every frame for every car: a fraction of the drawn triangles.
        var casterTriangles = casters.Sum(v => v.CasterMesh!.TriangleCount);
        var drawnTriangles = drawn.Sum(v => v.Mesh!.TriangleCount);
        output.WriteLine($"{template}: {casters.Count} casters with {casterTriangles} triangles, {drawn.Count} drawn parts with {drawnTriangles}");
        // Multiplying avoids integer division: 3000 shadow triangles pass only when more than 9000
        // are drawn.
        Assert.True(casterTriangles * 3 < drawnTriangles, $"{casterTriangles} shadow triangles for {drawnTriangles} drawn");

        // Each plainer mesh keeps the box of the part it stands for, and the casters together keep the
        // car's (the rims, inside the tyres' shadow, stand out of them by a centimetre or two).
        foreach (var v in casters.Where(v => v.ShadowMesh is not null))
        {
            var (shadow, mesh) = (v.ShadowMesh!.Bounds, v.Mesh!.Bounds);
            Assert.True(Vector3.Distance(shadow.Min, mesh.Min) < 0.04f && Vector3.Distance(shadow.Max, mesh.Max) < 0.04f,
                $"{v.SceneObject.Name}: shadow box {shadow} against {mesh}");
        }
        // Checks the whole outline too: each plain mesh could match its own part while some outer
        // part cast no shadow at all.
        var (casterBox, carBox) = (BoxOf(casters, v => v.CasterMesh!), BoxOf(drawn, v => v.Mesh!));
        Assert.True(Vector3.Distance(casterBox.Min, carBox.Min) < 0.04f && Vector3.Distance(casterBox.Max, carBox.Max) < 0.04f,
            $"the casters' box {casterBox} against the car's {carBox}");
    }

    /// <summary>The box round the parts' meshes, placed where the parts sit under the car.</summary>
    private static Bounds BoxOf(IEnumerable<MeshVisual> parts, Func<MeshVisual, Mesh> mesh)
    {
        // Collects all eight corners of each part's box before boxing them again, because under a
        // rotated part the old minimum and maximum corners need not be the extremes. Both calls
        // use the same template, so the two boxes share one frame and can be compared.
        var corners = new List<Vector3>();
        foreach (var v in parts)
        {
            var b = mesh(v).Bounds;
            var toCar = v.Transform.LocalToWorld;
            // Each bit of k picks minimum or maximum on one axis: k = 5, binary 101, takes Max.X,
            // Min.Y and Max.Z.
            for (var k = 0; k < 8; k++)
                corners.Add(Vector3.Transform(new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z), toCar));
        }
        return Bounds.Around(corners.ToArray());
    }

    private static void GroundBox(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        // The box is 1 m thick and centred at -0.5, so its top is at -0.5 + 0.5 = 0, the level the
        // tests measure heights from.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<CuboidCollider>().Size = new Vector3(400f, 1f, 400f);
    }
}
