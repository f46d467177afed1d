using System.Numerics;

namespace Countersteer.Game.Content.Tracks;

/// <summary>A big prop placed by hand: what, where on the ground, its heading in degrees and its size factor.</summary>
public readonly record struct Landmark(LandmarkKind Kind, Vector2 At, float Heading = 0f, float Scale = 1f);
