namespace Countersteer.Game.Content.Tracks;

/// <summary>Where a time pick-up floats: metres along the centre line and to its right.</summary>
public readonly record struct PickupSpot(float Distance, float Offset = 0f);
