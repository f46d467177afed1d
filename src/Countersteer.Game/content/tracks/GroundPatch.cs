using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Tracks;

/// <summary>A flat coloured area laid on the ground (water, sand, a car park); props keep off it.</summary>
public readonly record struct GroundPatch(Vector2 Centre, Vector2 Size, Color Color, float Smoothness = 0.1f);
