using System.Numerics;

namespace Countersteer.Engine.Animation;

/// <summary>How a standard show/hide animator moves a window in and out.</summary>
public sealed record ShowHideOptions
{
    /// <summary>Seconds from hidden to shown.</summary>
    public float ShowSeconds { get; init; } = 0.25f;

    /// <summary>Seconds from shown to hidden; keep it within the window's wait before it deactivates.</summary>
    public float HideSeconds { get; init; } = 0.2f;

    /// <summary>Whether the window fades (alpha 0 hidden, 1 shown).</summary>
    public bool Fade { get; init; } = true;

    /// <summary>The window's scale while hidden (it grows to 1 when shown); null does not scale.</summary>
    public float? HiddenScale { get; init; }

    /// <summary>The window's offset from its rest position while hidden, canvas units; null does not slide.</summary>
    public Vector2? HiddenOffset { get; init; }

    /// <summary>The curve of showing.</summary>
    public Ease ShowEase { get; init; } = Ease.OutCubic;

    /// <summary>The curve of hiding.</summary>
    public Ease HideEase { get; init; } = Ease.InCubic;

    /// <summary>The clock; real time by default so that windows animate while the game is paused.</summary>
    public AnimTimeMode TimeMode { get; init; } = AnimTimeMode.Real;

    /// <summary>Whether the animator turns its object off once a hide has finished.</summary>
    public bool DeactivateWhenHidden { get; init; }

    /// <summary>Fade only.</summary>
    public static ShowHideOptions Fading => new();

    /// <summary>Fade and grow from 90 %.</summary>
    public static ShowHideOptions FadeAndScale => new() { HiddenScale = 0.9f };

    /// <summary>Fade and slide in from an offset.</summary>
    public static ShowHideOptions FadeAndSlide(Vector2 hiddenOffset) => new() { HiddenOffset = hiddenOffset };
}
