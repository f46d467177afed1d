using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Kit.Effects;

/// <summary>
/// A fixed set of tyre smoke puffs: small soft boxes that rise, swell and fade out. A new puff takes
/// the oldest one when all are in the air, so smoke never allocates once the pool exists.
/// </summary>
internal sealed class SmokePool
{
    private static readonly Mesh PuffMesh = MeshFactory.Box(Vector3.One, name: "smoke puff");
    private static readonly Material PuffMaterial = new(new Color(0.86f, 0.86f, 0.84f, 0.5f), "tyre smoke") { Smoothness = 0f };

    private readonly SceneObject _root;
    private readonly Transform[] _puffs;
    private readonly MeshVisual[] _visuals;
    private readonly Vector3[] _velocity;
    private readonly float[] _age;
    private readonly float[] _spin;
    private readonly MaterialOverrides _block = new();
    private readonly float _lifetime;
    private uint _noise = 0x9E3779B9u;
    private int _next;

    public SmokePool(Scene scene, string name, int size, float lifetime)
    {
        _lifetime = Maths.Max(lifetime, 0.05f);
        size = Math.Max(size, 1);
        // Puffs stay where they were blown, so they hang off a root of their own, not off the car.
        _root = scene.CreateObject(name);
        _puffs = new Transform[size];
        _visuals = new MeshVisual[size];
        _velocity = new Vector3[size];
        _age = new float[size];
        _spin = new float[size];
        for (var i = 0; i < size; i++)
        {
            var puff = scene.CreateObject("Puff", _root);
            var visual = puff.AddComponent<MeshVisual>();
            visual.Mesh = PuffMesh;
            visual.Material = PuffMaterial;
            visual.CastsShadow = false;
            visual.Visible = false;
            _puffs[i] = puff.Transform;
            _visuals[i] = visual;
            _age[i] = _lifetime;
        }
    }

    /// <summary>How many puffs are in the air.</summary>
    public int Live
    {
        get
        {
            var live = 0;
            for (var i = 0; i < _age.Length; i++)
                if (_age[i] < _lifetime) live++;
            return live;
        }
    }

    /// <summary>Sends a puff up from a point, carried along by <paramref name="drift"/> (m/s).</summary>
    public void Emit(Vector3 at, Vector3 drift)
    {
        var i = _next;
        _next = (_next + 1) % _puffs.Length;
        _age[i] = 0f;
        _velocity[i] = drift + new Vector3(Jitter() * 0.6f, 0.9f + Jitter() * 0.3f, Jitter() * 0.6f);
        _spin[i] = Jitter() * Maths.PI;
        _puffs[i].LocalPosition = at;
        _visuals[i].Visible = true;
        Shape(i);
    }

    /// <summary>Moves, swells and fades every puff in the air.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        for (var i = 0; i < _puffs.Length; i++)
        {
            if (_age[i] >= _lifetime) continue;
            _age[i] += dt;
            if (_age[i] >= _lifetime)
            {
                _visuals[i].Visible = false;
                continue;
            }
            // Air drag: a puff soon loses the car's speed and only rises.
            _velocity[i] *= Maths.Max(0f, 1f - 2.5f * dt);
            _puffs[i].LocalPosition += _velocity[i] * dt;
            Shape(i);
        }
    }

    /// <summary>Removes the puffs with their root.</summary>
    public void Destroy(Runtime runtime) => runtime.Destroy(_root);

    private void Shape(int i)
    {
        var t = _age[i] / _lifetime;
        var size = 0.35f + 1.4f * t;
        _puffs[i].LocalScale = new Vector3(size, size * 0.8f, size);
        _puffs[i].LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), _spin[i] * (1f + t));
        _block.SetColor(Material.ColorProperty, PuffMaterial.Color.WithAlpha(PuffMaterial.Color.A * (1f - t) * (1f - t)));
        _visuals[i].SetOverrides(_block);
    }

    private float Jitter()
    {
        // A tiny xorshift of its own keeps smoke off the kit's shared random numbers.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (2f / 16777216f) - 1f;
    }
}
