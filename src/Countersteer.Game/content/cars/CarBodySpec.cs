using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content.Cars;

/// <summary>
/// What a car looks like and how it hangs, in metres: the body box, the cabin on it, the wheels'
/// placement and size, an optional rear wing, and the body's default paint. The car's origin is on
/// the ground under the middle of the wheelbase when it rests on its springs; +Z is forward.
/// </summary>
public sealed record CarBodySpec
{
    /// <summary>The settings file's car record this template belongs to ("Car01").</summary>
    public required string PresetName { get; init; }

    /// <summary>The template's resource name, which the settings file's car record names ("Car01Vehicle").</summary>
    public required string TemplateName { get; init; }

    /// <summary>Width, height and length of the lower body.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.6f, 4.2f);

    /// <summary>Height of the body's underside above the ground at rest.</summary>
    public float GroundClearance { get; init; } = 0.25f;

    /// <summary>Width, height and length of the cabin (glass house) on top of the body.</summary>
    public Vector3 CabinSize { get; init; } = new(1.5f, 0.5f, 2.0f);

    /// <summary>How far the cabin sits forward (+) or back (−) of the body's middle.</summary>
    public float CabinOffset { get; init; } = -0.2f;

    /// <summary>Distance between the front and rear axles.</summary>
    public float Wheelbase { get; init; } = 2.6f;

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float Track { get; init; } = 1.55f;

    /// <summary>Tyre radius.</summary>
    public float WheelRadius { get; init; } = 0.33f;

    /// <summary>Tyre width.</summary>
    public float WheelWidth { get; init; } = 0.24f;

    /// <summary>Suspension travel with no load.</summary>
    public float SuspensionRest { get; init; } = 0.3f;

    /// <summary>
    /// Metres the centre of mass sits further forward than a car's usual (an engine hung out over the
    /// front axle): the front wheels carry more of the weight and the light tail steps out sooner.
    /// </summary>
    public float MassForward { get; init; }

    /// <summary>The resource name of the engine note the car plays (pitched by its revs).</summary>
    public string EngineSound { get; init; } = Sounds.CarSounds.EngineName;

    /// <summary>Whether a rear wing is fitted.</summary>
    public bool Spoiler { get; init; }

    /// <summary>Whether a bonnet scoop is fitted.</summary>
    public bool Scoop { get; init; }

    /// <summary>The body colour before the player's choice is applied.</summary>
    public Color DefaultPaint { get; init; } = new(0.8f, 0.1f, 0.1f);

    /// <summary>Colour of the trim: bumpers, sills, wing.</summary>
    public Color Trim { get; init; } = new(0.08f, 0.08f, 0.09f);
}
