using System.Collections;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Routines;

namespace Countersteer.Game.Content;

/// <summary>
/// Drops a clone of its template every interval. The clones are made up front, inactive, and the
/// oldest is recycled once all are out, so the steady state allocates nothing.
/// </summary>
public sealed class SandboxSpawner : Component
{
    public SceneObject? Template;
    public float Interval = 0.5f;
    public int Limit = 12;
    public Vector3 DropHeight = new(0f, 6f, 0f);

    private readonly List<SceneObject> _spawned = new();
    private WaitSeconds? _wait;
    private int _next;

    /// <summary>How many clones are out (active) now.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var o in _spawned)
                if (o.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>How many drops have happened.</summary>
    public int Drops { get; private set; }

    protected override void OnFirstFrame()
    {
        _wait = new WaitSeconds(Interval);
        if (Template is not null)
        {
            for (var i = 0; i < Limit; i++)
            {
                var obj = Runtime.Instantiate(Template, SceneObject);
                obj.SetActive(false);
                _spawned.Add(obj);
            }
        }
        StartRoutine(DropLoop());
    }

    private IEnumerator DropLoop()
    {
        while (true)
        {
            yield return _wait;
            Drop();
        }
    }

    /// <summary>Drops the next crate now.</summary>
    public void Drop()
    {
        if (Template is null) return;
        // Spread the drops around a small circle so they do not all land on one spot.
        var angle = Drops * 2.39996f;
        var position = Transform.Position + DropHeight + new Vector3(Maths.Cos(angle), 0f, Maths.Sin(angle)) * 1.5f;
        if (_spawned.Count == 0) return;
        var obj = _spawned[_next];
        _next = (_next + 1) % _spawned.Count;
        obj.SetActive(true);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(angle, 0.3f, 0.2f);
        Dropped?.Invoke(obj);
        Drops++;
    }

    /// <summary>Raised with the object placed by each drop (physics resets its velocity).</summary>
    public event Action<SceneObject>? Dropped;
}
