using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit.Effects;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Dust rising where a quarry works (a belt's drop, a digger, a heap being tipped): a few big soft
/// puffs that lift off the source, drift with the breeze, swell and fade, then start again at the
/// source. One mesh for the plume, nothing allocated once it exists, no work without a window, and
/// nothing in the physics.
/// </summary>
public sealed class DustPlume : Component
{
    /// <summary>Puffs in the air at once.</summary>
    public const int Puffs = 12;

    private static readonly Vector2[] Corners = PuffMesh.Corners;

    /// <summary>Where the dust comes up, on the ground or at a belt's head.</summary>
    public Vector3 Source;

    /// <summary>How far round the source a puff starts, metres.</summary>
    public float Spread = 3f;

    /// <summary>How big a puff grows at the end of its life (its half side), metres.</summary>
    public float Size = 4f;

    /// <summary>Seconds a puff lives.</summary>
    public float Lifetime = 9f;

    /// <summary>The breeze that carries the puffs, metres a second (its Y lifts them).</summary>
    public Vector3 Wind = new(0.7f, 0.35f, 0.25f);

    private Mesh? _mesh;
    private float _clock;

    /// <summary>The look of quarry dust: sandy, thin, unlit but for the sun's tint.</summary>
    public static Material DustMaterial(Color colour) =>
        new(new Color(colour.R, colour.G, colour.B, 0.32f), "dust") { Smoothness = 0f, FacesCamera = true };

    /// <summary>Builds the puffs' mesh and its visual with this material.</summary>
    public void Build(Material material)
    {
        _mesh = PuffMesh.Create(Puffs, "dust");
        Place(0f);
        // The puffs are placed in world space: the plume's object stays at the origin.
        var visual = SceneObject.AddComponent<MeshVisual>();
        visual.Mesh = _mesh;
        visual.Material = material;
        visual.CastsShadow = false;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_mesh is null || Runtime.App.IsHeadless) return;
        _clock += Time.Delta;
        Place(_clock);
    }

    /// <summary>Writes every puff as it is at <paramref name="clock"/> seconds into the plume's life.</summary>
    private void Place(float clock)
    {
        var positions = _mesh!.Positions;
        var normals = _mesh.Normals;
        var colors = _mesh.Colors!;
        for (var i = 0; i < Puffs; i++)
        {
            // Each puff runs its own cycle, staggered so that some are always rising and some fading.
            var shifted = clock + Lifetime * i / Puffs;
            var cycle = (int)Maths.Floor(shifted / Lifetime);
            var age = shifted - cycle * Lifetime;
            var t = age / Lifetime;
            var jitter = Scatter(i, cycle);
            var at = Source + new Vector3(jitter.X * Spread, 0.6f, jitter.Y * Spread) + Wind * age;
            var size = Size * (0.3f + 0.7f * Maths.Sqrt(t));
            var fade = Maths.Min(1f, t * 5f) * (1f - t);
            var color = new Color((i * 0.618f) % 1f, 1f, 1f, fade);
            for (var k = 0; k < 4; k++)
            {
                positions[i * 4 + k] = at + new Vector3(Corners[k].X * size, Corners[k].Y * size, 0f);
                normals[i * 4 + k] = new Vector3(size, 0f, 0f);
                colors[i * 4 + k] = color;
            }
        }
        _mesh.MarkChanged();
    }

    /// <summary>A fixed point in the unit square round the source for one puff's one cycle.</summary>
    private static Vector2 Scatter(int puff, int cycle)
    {
        var h = (uint)(puff * 73856093) ^ (uint)(cycle * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return new Vector2((h & 0xFFFF) / 32768f - 1f, (h >> 16) / 32768f - 1f);
    }
}
