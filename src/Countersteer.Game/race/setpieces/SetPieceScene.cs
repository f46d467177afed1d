namespace Countersteer.Game.Race.Setpieces;

/// <summary>The names the set pieces find things by in a track scene.</summary>
internal static class SetPieceScene
{
    /// <summary>A collider counts as a car when its object carries this tag.</summary>
    public const string CarTag = "Car";

    /// <summary>The object with the race controller.</summary>
    public const string RaceControllerName = "GameControllerPort01";
}
