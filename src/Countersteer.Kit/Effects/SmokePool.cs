using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Kit.Effects;

/// <summary>
/// A fixed set of soft camera-facing puffs held in one mesh (one draw for all of a car's smoke):
/// tyre smoke that rises, swells, drifts off and fades, or sparks that fly, fall and die out.
/// A new puff takes the oldest one when all are in the air, so nothing is allocated once the pool exists.
/// </summary>
internal sealed class SmokePool
{
    private static readonly Vector2[] Corners = PuffMesh.Corners;

    private readonly SceneObject _root;
    private readonly Mesh _mesh;
    private readonly MeshVisual _visual;
    private readonly Vector3[] _at;
    private readonly Vector3[] _velocity;
    private readonly float[] _age;
    private readonly float _lifetime;
    private readonly bool _sparks;
    private uint _noise = 0x9E3779B9u;
    private int _next;
    private int _live;
    // A puff was sent since the last step (so the step has work even when none was in the air).
    private bool _fresh;

    public SmokePool(Scene scene, string name, int size, float lifetime, Material material, bool sparks = false)
    {
        _lifetime = Maths.Max(lifetime, 0.05f);
        _sparks = sparks;
        size = Math.Max(size, 1);
        _at = new Vector3[size];
        _velocity = new Vector3[size];
        _age = new float[size];
        Array.Fill(_age, _lifetime);
        _mesh = PuffMesh.Create(size, name);
        // Puffs stay where they were blown, so they hang off a root of their own at the origin, not off the car.
        _root = scene.CreateObject(name);
        _visual = _root.AddComponent<MeshVisual>();
        _visual.Mesh = _mesh;
        _visual.Material = material;
        _visual.CastsShadow = false;
        _visual.Visible = false;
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

    /// <summary>Sends a puff from a point, carried along by <paramref name="drift"/> (m/s).</summary>
    public void Emit(Vector3 at, Vector3 drift)
    {
        var i = _next;
        _next = (_next + 1) % _at.Length;
        _age[i] = 0f;
        _fresh = true;
        _at[i] = at;
        _velocity[i] = _sparks
            ? drift + new Vector3(Jitter() * 4f, 2.5f + Jitter() * 2f, Jitter() * 4f)
            : drift + new Vector3(Jitter() * 0.6f, 0.9f + Jitter() * 0.3f, Jitter() * 0.6f);
    }

    /// <summary>
    /// Moves, swells and fades every puff in the air and, when the puffs are <paramref name="drawn"/>,
    /// rewrites the mesh; a pool nobody draws (a race without a window) only ages its puffs.
    /// </summary>
    public void Step(float dt, bool drawn = true)
    {
        if (dt <= 0f) return;
        if (!drawn)
        {
            Age(dt);
            return;
        }
        // All puffs gone and the mesh already empty: nothing to move or write.
        if (_live == 0 && !_fresh) return;
        _fresh = false;
        var positions = _mesh.Positions;
        var normals = _mesh.Normals;
        var colors = _mesh.Colors!;
        var wasLive = _live;
        _live = 0;
        for (var i = 0; i < _at.Length; i++)
        {
            var size = 0f;
            var color = Color.Clear;
            if (_age[i] < _lifetime)
            {
                _age[i] += dt;
                if (_age[i] < _lifetime)
                {
                    _live++;
                    Move(i, dt);
                    var t = _age[i] / _lifetime;
                    size = _sparks ? 0.07f * (1f - t) + 0.02f : 0.35f + 1.5f * Maths.Sqrt(t);
                    var fade = _sparks ? 1f - t * t : (1f - t) * (1f - t) * Maths.Min(1f, t * 8f + 0.2f);
                    // Red carries a per-puff number for the shader's lumps; the colour itself lives in the material.
                    color = new Color((i * 0.618f) % 1f, 1f, 1f, fade);
                }
            }
            for (var k = 0; k < 4; k++)
            {
                // Corners sit at their offset in the X-Y plane (the shader takes it off again), so the
                // mesh's bounds cover whole puffs and the view does not drop one whose centre just left it.
                positions[i * 4 + k] = _at[i] + new Vector3(Corners[k].X * size, Corners[k].Y * size, 0f);
                normals[i * 4 + k] = new Vector3(size, 0f, 0f);
                colors[i * 4 + k] = color;
            }
        }
        _visual.Visible = _live > 0;
        if (_live > 0 || wasLive > 0) _mesh.MarkChanged();
    }

    /// <summary>Ages and moves the puffs in the air without touching the mesh.</summary>
    private void Age(float dt)
    {
        if (_live == 0 && !_fresh) return;
        _fresh = false;
        _live = 0;
        for (var i = 0; i < _at.Length; i++)
        {
            if (!(_age[i] < _lifetime)) continue;
            _age[i] += dt;
            if (!(_age[i] < _lifetime)) continue;
            _live++;
            Move(i, dt);
        }
        _visual.Visible = false;
    }

    private void Move(int i, float dt)
    {
        if (_sparks)
        {
            _velocity[i] += new Vector3(0f, -9.8f, 0f) * dt;
        }
        else
        {
            // Air drag: a puff soon loses the car's speed, rises and is carried by a light breeze.
            _velocity[i] *= Maths.Max(0f, 1f - 2.5f * dt);
            _velocity[i] += new Vector3(0.35f, 0.1f, 0.2f) * dt;
        }
        _at[i] += _velocity[i] * dt;
    }

    /// <summary>Removes the puffs with their root.</summary>
    public void Destroy(Runtime runtime) => runtime.Destroy(_root);

    private float Jitter()
    {
        // A tiny xorshift of its own keeps smoke off the kit's shared random numbers.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (2f / 16777216f) - 1f;
    }
}
