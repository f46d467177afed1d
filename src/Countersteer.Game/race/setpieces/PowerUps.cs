using System.Collections;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Routines;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>
/// A time pick-up: any car driving through it takes five seconds off the local player's race and lap
/// times, shows the bonus notice for a second and bursts; the pick-up is then used up.
/// </summary>
public sealed class PowerUps : Component, ITriggerHandler
{
    /// <summary>Seconds a pick-up takes off.</summary>
    public const float BonusSeconds = 5f;

    /// <summary>Where a used pick-up waits until it is destroyed.</summary>
    public static readonly Vector3 ParkedPosition = new(-10f, -10f, -10f);

#pragma warning disable IDE1006 // the game's own field names
    /// <summary>The bonus notice, shown for a second after a pick-up.</summary>
    public SceneObject? sectext;

    /// <summary>The burst spawned where the pick-up was.</summary>
    public SceneObject? explosion;
#pragma warning restore IDE1006

    private bool _taken;

    /// <summary>Whether a car has taken this pick-up.</summary>
    public bool Taken => _taken;

    public void TriggerEntered(in TriggerContact contact)
    {
        // A car with several colliders enters once per collider: one pick-up pays once.
        if (_taken || contact.OtherTag != SetPieceScene.CarTag) return;
        _taken = true;
        var controller = Runtime.FindByName(SetPieceScene.RaceControllerName)?.GetComponent<DriftController>();
        if (controller?.PlayerCarStatistics is { } stats) stats.powerUpsTime += BonusSeconds;
        else Log.Error("PowerUps: no player statistics on GameControllerPort01; the pick-up gives no time");

        sectext?.SetActive(true);
        StartRoutine(quitarsegundos());
        if (explosion is not null) Runtime.Instantiate(explosion, null, Transform.Position, Transform.Rotation);
        Transform.Position = ParkedPosition;
        StartRoutine(DestroyAfter(1.1f));
    }

    public void TriggerExited(in TriggerContact contact)
    {
    }

#pragma warning disable IDE1006
    private IEnumerator quitarsegundos()
#pragma warning restore IDE1006
    {
        yield return new WaitSeconds(1f);
        sectext?.SetActive(false);
    }

    private IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Runtime.Destroy(SceneObject);
    }
}
