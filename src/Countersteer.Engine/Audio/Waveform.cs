namespace Countersteer.Engine.Audio;

/// <summary>The shape of a generated tone's base wave.</summary>
public enum Waveform
{
    /// <summary>A pure sine.</summary>
    Sine,

    /// <summary>A band-limited sawtooth (every harmonic, falling as 1/k): buzzy, like an engine.</summary>
    Saw,

    /// <summary>A band-limited square (odd harmonics, falling as 1/k): hollow.</summary>
    Square,

    /// <summary>A band-limited triangle (odd harmonics, falling as 1/k²): soft.</summary>
    Triangle,
}
