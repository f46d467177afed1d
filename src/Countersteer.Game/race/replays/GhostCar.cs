using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Multiplayer;
using Countersteer.Kit;
using Countersteer.Kit.Effects;
using Countersteer.Kit.Race;
using Countersteer.Kit.Replays;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Replays;

/// <summary>
/// The player's best race on this track with this car, driven again beside them as a see-through car:
/// it follows the poses the recording kept of the player's car, from the release on, and has no body,
/// colliders, sound or tyre marks, so nothing can touch it and it touches nothing.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>How opaque the ghost is drawn.</summary>
    public const float Opacity = 0.35f;

    [NotCloned] private Replay? _replay;
    [NotCloned] private double _startedAt = -1;

    /// <summary>Whether the next single races are the player against their ghost alone (the track list's "Race your ghost").</summary>
    public static bool RaceAlone { get; set; }

    /// <summary>The ghost of the current race, or null.</summary>
    public static GhostCar? Current { get; private set; }

    /// <summary>Forgets the ghost (tests).</summary>
    public static void ForgetCurrent()
    {
        Current = null;
        RaceAlone = false;
    }

    /// <summary>The race the ghost drives.</summary>
    public Replay? Replay => _replay;

    /// <summary>
    /// Makes the ghost of the player's best race for the race now being set up, when the option is on and
    /// such a race is stored; null otherwise.
    /// </summary>
    public static GhostCar? SpawnFor(CarPreset? car, TrackPreset? track, bool force = false)
    {
        if ((!OptionsStore.GhostCar && !force) || car?.CarPrefab is not { } template || track?.Name is not { } trackName) return null;
        if (ReplayStore.OfProfile()?.LoadBest(trackName, car.Name) is not { PoseCount: > 1 } best) return null;
        // Made under a switched-off holder, so no body or collider of it ever joins the physics.
        var runtime = KitContext.Runtime;
        var holder = runtime.CreateObject("Ghost");
        holder.SetActive(false);
        var obj = runtime.Instantiate(template, holder);
        obj.Name = "GhostCar";
        Strip(obj);
        holder.SetActive(true);
        var entry = best.Cars[Math.Max(best.PlayerIndex, 0)];
        if (obj.GetComponent<Vehicle>() is { } vehicle && entry.ColorIndex >= 0 && entry.ColorIndex < car.AvailibleColors.Count)
            vehicle.SetColor(car.AvailibleColors[entry.ColorIndex]);
        Fade(obj);
        var ghost = obj.AddComponent<GhostCar>();
        ghost._replay = best;
        ghost.Place(0f);
        Current = ghost;
        return ghost;
    }

    // Everything that drives, collides, sounds or marks the road is switched off before it ever runs, and goes.
    private static void Strip(SceneObject obj)
    {
        obj.Tag = "Untagged";
        var all = new List<Component>();
        obj.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all)
        {
            if (c is not (Vehicle or RigidBody or Collider or RaceProgress or CarControlInput or CarEffects or AudioSource or AudioListener
                or MultiplayerCarController or NetworkView or Presentation.CarSoundController or Presentation.BodyTilt)) continue;
            c.Enabled = false;
            c.Destroy();
        }
    }

    private static void Fade(SceneObject obj)
    {
        var visuals = new List<MeshVisual>();
        obj.GetComponentsInChildren(visuals, includeInactive: true);
        foreach (var visual in visuals)
        {
            visual.Opacity = Opacity;
            visual.CastsShadow = false;
        }
    }

    protected override void OnDestroying()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnLateFrame()
    {
        if (_replay is null) return;
        if (_startedAt < 0)
        {
            if (!GameController.RaceIsStarted) return;
            _startedAt = Time.Now;
        }
        var seconds = (float)(Time.Now - _startedAt);
        Place(seconds);
        if (seconds < (_replay.PoseCount - 1) * Replay.PoseSteps * _replay.FixedDelta && GameController.PlayerCar is { } player)
            LargestGap = Maths.Max(LargestGap, Vector3.Distance(player.Transform.Position, Transform.Position));
    }

    /// <summary>The farthest the player's car has been from the ghost while the ghost drove (the run report shows it).</summary>
    public float LargestGap { get; private set; }

    /// <summary>Bodies and colliders of the ghost that take part in the physics (none).</summary>
    public int PhysicsParts()
    {
        var bodies = new List<RigidBody>();
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        return bodies.Count(b => b.IsActiveAndEnabled) + colliders.Count(c => c.IsActiveAndEnabled);
    }

    /// <summary>Puts the ghost where its race had the player's car <paramref name="seconds"/> after the release.</summary>
    public void Place(float seconds)
    {
        var replay = _replay!;
        var at = Math.Max(seconds, 0f) / (Replay.PoseSteps * replay.FixedDelta);
        var i = Math.Min((int)at, replay.PoseCount - 1);
        var j = Math.Min(i + 1, replay.PoseCount - 1);
        var t = Math.Clamp(at - i, 0f, 1f);
        var (p0, r0) = replay.PoseAt(i);
        var (p1, r1) = replay.PoseAt(j);
        Transform.Position = Vector3.Lerp(p0, p1, t);
        Transform.Rotation = Quaternion.Slerp(r0, r1, t);
    }
}
