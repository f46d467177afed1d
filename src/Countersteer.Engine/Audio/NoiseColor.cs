namespace Countersteer.Engine.Audio;

/// <summary>The spectrum of generated noise.</summary>
public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss.</summary>
    White,

    /// <summary>Falling 3 dB per octave: rumble and rush, like tyres on tarmac.</summary>
    Pink,
}
