using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>A short-lived effect: its object swells from one scale to another, then is destroyed.</summary>
public sealed class BurstEffect : Component
{
    public float Lifetime = 0.6f;
    public float StartScale = 0.4f;
    public float EndScale = 3f;

    private float _age;

    protected override void OnCreated() => Transform.LocalScale = new Vector3(StartScale);

    protected override void OnFrame()
    {
        _age += Time.Delta;
        var t = Lifetime > 0f ? MathUtil.Clamp01(_age / Lifetime) : 1f;
        Transform.LocalScale = new Vector3(MathUtil.Lerp(StartScale, EndScale, t));
        if (t >= 1f) Runtime.Destroy(SceneObject);
    }
}
