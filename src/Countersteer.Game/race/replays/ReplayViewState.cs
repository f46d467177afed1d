namespace Countersteer.Game.Race.Replays;

/// <summary>How a replay is being watched: the car followed, the speed, paused or not, and the orbit camera.</summary>
public readonly record struct ReplayViewState(int FollowedCar, float Speed, bool Paused, bool Orbit)
{
    /// <summary>The start of a replay: the recording player's car (-1), at normal speed, playing.</summary>
    public static readonly ReplayViewState Default = new(-1, 1f, false, false);
}
