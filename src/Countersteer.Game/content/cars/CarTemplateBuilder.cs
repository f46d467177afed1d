using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Sounds;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit.Effects;
using Countersteer.Kit.Race;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// Builds a car template (an object tree outside any scene) from a body description and the car's drivetrain
/// and mass. The racing template carries the chassis body, colliders, the vehicle and its race
/// progress, body roll, its sounds and its tyre marks and smoke; the garage model is the same look
/// without the physics. Both have a painted shadow that shows only while real shadows are off.
/// </summary>
public static class CarTemplateBuilder
{
    /// <summary>The layer cars are on (the settings file's layer list).</summary>
    public const int CarLayer = 11;

    /// <summary>The tag of every car object.</summary>
    public const string CarTag = "Car";

    // Opaque: a dark tint that mirrors the sky reads as glass without showing the empty inside.
    private static readonly Material Glass = new(new Color(0.07f, 0.09f, 0.12f), "car glass") { Smoothness = 0.95f };
    private static readonly Material Tyre = new(new Color(0.06f, 0.06f, 0.06f), "tyre") { Smoothness = 0.1f };
    private static readonly Material Rim = new(new Color(0.7f, 0.72f, 0.75f), "rim") { Smoothness = 0.8f };
    private static readonly Material HeadLight = new(new Color(1f, 0.97f, 0.85f), "head light") { Emission = new Color(0.9f, 0.85f, 0.7f) };
    private static readonly Material TailLight = new(new Color(0.55f, 0.04f, 0.04f), "tail light") { Emission = new Color(0.25f, 0.01f, 0.01f), Smoothness = 0.6f };
    private static readonly Material BrakeLight = new(new Color(1f, 0.15f, 0.1f), "brake light") { Emission = new Color(1f, 0.12f, 0.06f), Unlit = true };
    private static readonly Material PaintedShadow = new(new Color(0f, 0f, 0f, 0.55f), "painted shadow") { Unlit = true };

    /// <summary>The racing template: body, wheels, chassis body and colliders, vehicle and race progress.</summary>
    public static SceneObject BuildVehicle(CarBodySpec look, CarConfig config, float mass)
    {
        var car = new SceneObject(look.TemplateName) { Tag = CarTag, Layer = CarLayer };
        var wheels = BuildLook(car, look);

        var (size, centre) = ChassisBox(look);
        var body = car.AddComponent<RigidBody>();
        Vehicle.ConfigureChassis(body, mass, size, centre, look.MassForward);
        var lower = car.AddComponent<CuboidCollider>();
        lower.Size = look.BodySize;
        lower.Centre = new Vector3(0f, look.GroundClearance + look.BodySize.Y * 0.5f, 0f);
        var cabin = car.AddComponent<CuboidCollider>();
        cabin.Size = look.CabinSize;
        cabin.Centre = CabinCentre(look);

        var vehicle = car.AddComponent<Vehicle>();
        vehicle.CarConfig = config;
        var frontZ = look.Wheelbase * 0.5f;
        var rearZ = -frontZ;
        var centreOfMassZ = centre.Z + Vehicle.CentreOfMassForward(size) + look.MassForward;
        var frontShare = Math.Clamp((centreOfMassZ - rearZ) / (frontZ - rearZ), 0.2f, 0.8f);
        var mountY = look.WheelRadius + look.SuspensionRest * 2f / 3f; // a third of the travel used at rest
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var x = (i % 2 == 0 ? -0.5f : 0.5f) * look.Track;
            var corner = mass * 0.5f * (front ? frontShare : 1f - frontShare);
            var mount = new Vector3(x, mountY, front ? frontZ : rearZ);
            vehicle.WheelSetup.Add(WheelSettings.ForCorner(mount, look.WheelRadius, look.SuspensionRest, corner, front));
            vehicle.WheelVisuals.Add(wheels[i]);
        }
        car.AddComponent<RaceProgress>();
        AddPresentation(car, look);
        // A network race drives the same template: the view and the networked-car part remove
        // themselves in a single race.
        car.AddComponent<NetworkView>();
        car.AddComponent<MultiplayerCarController>();
        return car;
    }

    /// <summary>The garage model: the same body and wheels, painted through the same colour masks, without physics.</summary>
    public static SceneObject BuildDisplay(CarBodySpec look, string name)
    {
        var car = new SceneObject(name) { Tag = CarTag, Layer = CarLayer };
        BuildLook(car, look);
        return car;
    }

    /// <summary>Body roll, the engine, slip and collision sounds, and the tyre marks and smoke.</summary>
    private static void AddPresentation(SceneObject car, CarBodySpec look)
    {
        car.AddComponent<BodyTilt>().Body = car.Transform.FindChild("Body");
        var lights = car.AddComponent<BrakeLights>();
        lights.Off = TailLight;
        lights.On = BrakeLight;
        var engine = Sound(car, "EngineSound", CarSounds.EngineNote(look.EngineSound), loop: true);
        engine.PlayOnStart = true;
        var sound = car.AddComponent<CarSoundController>();
        sound.EngineSource = engine;
        sound.SlipSource = Sound(car, "SlipSound", null, loop: true);
        sound.EngineBackFireClip = CarSounds.Backfire;
        var effects = car.AddComponent<CarEffects>();
        effects.CollisionSource = Sound(car, "HitSound", null, loop: false);
        effects.MarkWidth = look.WheelWidth;
    }

    private static AudioSource Sound(SceneObject car, string name, AudioClip? clip, bool loop)
    {
        var source = Child(car, name, new Vector3(0f, 0.5f, 0f)).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // Heard from where the car is: the player's own car sits at the listener, the others fade with distance.
        source.Spatial = true;
        source.NearDistance = 8f;
        source.FarDistance = 140f;
        return source;
    }

    /// <summary>The box the chassis' mass and inertia are taken from: body and cabin together.</summary>
    public static (Vector3 Size, Vector3 Centre) ChassisBox(CarBodySpec look)
    {
        var height = look.BodySize.Y + look.CabinSize.Y;
        return (new Vector3(look.BodySize.X, height, look.BodySize.Z), new Vector3(0f, look.GroundClearance + height * 0.5f, 0f));
    }

    private static Vector3 CabinCentre(CarBodySpec look) =>
        new(0f, look.GroundClearance + look.BodySize.Y + look.CabinSize.Y * 0.5f, look.CabinOffset);

    private static SceneObject[] BuildLook(SceneObject car, CarBodySpec look)
    {
        var paint = new Material(look.DefaultPaint, look.PresetName + " paint") { Smoothness = 0.7f };
        var trim = new Material(look.Trim, look.PresetName + " trim") { Smoothness = 0.3f };
        var b = look.BodySize;
        var top = look.GroundClearance + b.Y;

        // Everything that rolls with the body hangs under "Body", so body roll can tilt it as one.
        var shell = Child(car, "Body", Vector3.Zero);
        // The shadow map takes plainer meshes of the same outline: every car's shadow is drawn again
        // every frame. The parts on top of the body fall inside its shadow and throw none; the
        // bumpers stand out at its ends and do.
        Painted(Part(shell, "Panels", CarBodyMesh.Body(look), paint)).ShadowMesh = CarBodyMesh.BodyShadow(look);
        Part(shell, "Glass", CarBodyMesh.Glass(look), Glass).ShadowMesh = CarBodyMesh.GlassShadow(look);
        Painted(Part(shell, "Roof", CarBodyMesh.Roof(look), paint)).CastsShadow = false;
        var bumperY = look.GroundClearance + 0.1f;
        Part(shell, "Trim", PartMeshes.Combine("trim",
            PartMeshes.Box(new Vector3(b.X * 0.9f, 0.16f, 0.16f), new Vector3(0f, bumperY, b.Z * 0.5f - 0.02f)),
            PartMeshes.Box(new Vector3(b.X * 0.9f, 0.16f, 0.16f), new Vector3(0f, bumperY, -b.Z * 0.5f + 0.02f)),
            PartMeshes.Box(new Vector3(b.X * 0.42f, 0.1f, 0.04f), new Vector3(0f, look.GroundClearance + b.Y * 0.45f, b.Z * 0.5f + 0.005f))), trim);
        var noseTop = look.GroundClearance + b.Y * 0.72f;
        var tailTop = look.GroundClearance + b.Y * 0.86f;
        var lampX = b.X * 0.3f;
        var head = new Vector3(b.X * 0.2f, 0.09f, 0.05f);
        // The lamps sit flush on the body's ends, inside its shadow: they cast none of their own.
        var tail = new Vector3(b.X * 0.24f, 0.09f, 0.05f);
        Part(shell, "HeadLights", PartMeshes.Combine("head lights",
            PartMeshes.Box(head, new Vector3(-lampX, noseTop - 0.1f, b.Z * 0.5f - 0.005f)),
            PartMeshes.Box(head, new Vector3(lampX, noseTop - 0.1f, b.Z * 0.5f - 0.005f))), HeadLight).CastsShadow = false;
        Part(shell, "TailLights", PartMeshes.Combine("tail lights",
            PartMeshes.Box(tail, new Vector3(-lampX, tailTop - 0.1f, -b.Z * 0.5f + 0.005f)),
            PartMeshes.Box(tail, new Vector3(lampX, tailTop - 0.1f, -b.Z * 0.5f + 0.005f))), TailLight).CastsShadow = false;
        if (look.Scoop)
            Painted(Part(shell, "Scoop", new Vector3(b.X * 0.3f, 0.08f, b.Z * 0.16f), new Vector3(0f, top - 0.02f, b.Z * 0.24f), paint)).CastsShadow = false;
        if (look.Spoiler)
        {
            var z = -b.Z * 0.5f + 0.22f;
            var deck = look.GroundClearance + b.Y * 0.88f;
            // The posts stand in the wing's shadow.
            Part(shell, "WingPostL", new Vector3(0.06f, 0.22f, 0.08f), new Vector3(-b.X * 0.32f, deck + 0.11f, z), trim).CastsShadow = false;
            Part(shell, "WingPostR", new Vector3(0.06f, 0.22f, 0.08f), new Vector3(b.X * 0.32f, deck + 0.11f, z), trim).CastsShadow = false;
            Painted(Part(shell, "Wing", new Vector3(b.X * 0.92f, 0.04f, 0.3f), new Vector3(0f, deck + 0.24f, z - 0.04f), paint));
        }
        // Under the car, not the body: the painted shadow stays flat on the road while the body rolls.
        var shadow = Child(car, "BlobShadow", new Vector3(0f, 0.02f, 0f));
        var shadowVisual = shadow.AddComponent<MeshVisual>();
        shadowVisual.Set(BlobMesh(b.X * 0.62f, b.Z * 0.56f), PaintedShadow);
        shadowVisual.CastsShadow = false;
        shadow.AddComponent<HideObjectIfShadowsEnabled>();

        var wheels = new SceneObject[4];
        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (var i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -0.5f : 0.5f) * look.Track;
            var z = (i < 2 ? 0.5f : -0.5f) * look.Wheelbase;
            var wheel = Child(car, names[i], new Vector3(x, look.WheelRadius, z));
            var tyre = wheel.AddComponent<MeshVisual>();
            tyre.Set(TyreMesh(look), Tyre);
            tyre.ShadowMesh = TyreShadowMesh(look);
            // The rim on the outer face: a disc with spokes, so the spin shows.
            var rim = Child(wheel, "Rim", Vector3.Zero);
            // Inside the tyre, the rim's shadow is the tyre's: one draw fewer in the shadow map.
            rim.AddComponent<MeshVisual>().Set(RimMesh(look, Math.Sign(x)), Rim, castsShadow: false);
            wheels[i] = wheel;
        }
        return wheels;
    }

    /// <summary>A flat ellipse facing up, dark in the middle and fading to nothing at its rim.</summary>
    private static Mesh BlobMesh(float halfWidth, float halfLength)
    {
        const int segments = 24;
        var ring = segments + 1;
        var positions = new Vector3[1 + ring * 2];
        var colors = new Color[positions.Length];
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, new Vector3(0f, 1f, 0f));
        colors[0] = Color.White;
        for (var i = 0; i < ring; i++)
        {
            var a = Maths.Tau * i / segments;
            var (x, z) = (Maths.Cos(a) * halfWidth, Maths.Sin(a) * halfLength);
            positions[1 + i] = new Vector3(x * 0.7f, 0f, z * 0.7f);
            colors[1 + i] = new Color(1f, 1f, 1f, 0.85f);
            positions[1 + ring + i] = new Vector3(x, 0f, z);
            colors[1 + ring + i] = new Color(1f, 1f, 1f, 0f);
        }
        var indices = new List<int>(segments * 9);
        for (var i = 0; i < segments; i++)
        {
            int inner = 1 + i, innerNext = 2 + i, outer = 1 + ring + i, outerNext = 2 + ring + i;
            // Seen from above the angle runs clockwise, so each triangle lists its next corner first.
            indices.AddRange([0, innerNext, inner]);
            indices.AddRange([inner, innerNext, outerNext]);
            indices.AddRange([inner, outerNext, outer]);
        }
        return new Mesh(positions, normals, indices.ToArray(), colors, name: "painted shadow");
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var obj = new SceneObject(name) { Tag = parent.Tag, Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    private static MeshVisual Part(SceneObject parent, string name, Vector3 size, Vector3 centre, Material material) =>
        Part(parent, name, MeshFactory.Box(size, name: name), centre, material);

    private static MeshVisual Part(SceneObject parent, string name, Mesh mesh, Material material) =>
        Part(parent, name, mesh, Vector3.Zero, material);

    private static MeshVisual Part(SceneObject parent, string name, Mesh mesh, Vector3 centre, Material material)
    {
        var visual = Child(parent, name, centre).AddComponent<MeshVisual>();
        visual.Set(mesh, material);
        return visual;
    }

    /// <summary>A part that takes the player's paint.</summary>
    private static MeshVisual Painted(MeshVisual part)
    {
        part.SceneObject.AddComponent<SetColorForMaskMaterial>();
        return part;
    }

    // Wheel meshes are shared by every wheel of a car model, built once per size.
    private static Mesh TyreMesh(CarBodySpec look) => Shared("tyre", look, () => MeshFactory.Cylinder(look.WheelRadius, look.WheelWidth, 20, name: "tyre"));

    private static Mesh TyreShadowMesh(CarBodySpec look) => Shared("tyre shadow", look, () => MeshFactory.Cylinder(look.WheelRadius, look.WheelWidth, 8, name: "tyre shadow"));

    private static Mesh RimMesh(CarBodySpec look, int outward) => Shared(outward < 0 ? "rim left" : "rim right", look, () =>
    {
        var r = look.WheelRadius;
        var face = outward * look.WheelWidth * 0.5f;
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshFactory.Cylinder(r * 0.68f, look.WheelWidth * 0.12f, 16), Matrix4x4.CreateTranslation(face - outward * look.WheelWidth * 0.08f, 0f, 0f)),
            (MeshFactory.Cylinder(r * 0.16f, look.WheelWidth * 0.1f, 10), Matrix4x4.CreateTranslation(face, 0f, 0f)),
        };
        for (var s = 0; s < 5; s++)
        {
            var angle = Maths.Tau * s / 5f;
            // Each spoke runs out from the hub along the wheel's face.
            parts.Add((MeshFactory.Box(new Vector3(0.03f, r * 0.5f, 0.07f)),
                Matrix4x4.CreateTranslation(0f, r * 0.36f, 0f) * Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(face, 0f, 0f)));
        }
        return PartMeshes.Combine("rim", parts.ToArray());
    });

    private static readonly Dictionary<(string, float, float), Mesh> SharedMeshes = new();

    private static Mesh Shared(string kind, CarBodySpec look, Func<Mesh> build)
    {
        var key = (kind, look.WheelRadius, look.WheelWidth);
        if (!SharedMeshes.TryGetValue(key, out var mesh)) SharedMeshes[key] = mesh = build();
        return mesh;
    }

    private static void Set(this MeshVisual visual, Mesh mesh, Material material)
    {
        visual.Mesh = mesh;
        visual.Material = material;
    }
}
