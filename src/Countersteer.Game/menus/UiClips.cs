using Countersteer.Engine.Audio;

namespace Countersteer.Game.Menus;

/// <summary>The UI's generated sounds, made once per process and shared (clips are read-only).</summary>
public static class UiClips
{
    /// <summary>Resource name of <see cref="WindowShow"/>.</summary>
    public const string WindowShowName = "UiWindowShow";

    /// <summary>Resource name of <see cref="WindowHide"/>.</summary>
    public const string WindowHideName = "UiWindowHide";

    /// <summary>Resource name of <see cref="ButtonClick"/>.</summary>
    public const string ButtonClickName = "UiButtonClick";

    private static readonly Lazy<AudioClip> Show = new(() => ClipGenerator.Click(WindowShowName, 0.07f, 1320f, 0.5f));
    private static readonly Lazy<AudioClip> Hide = new(() => ClipGenerator.Click(WindowHideName, 0.06f, 880f, 0.45f));
    private static readonly Lazy<AudioClip> Click = new(() => ClipGenerator.Click(ButtonClickName));

    /// <summary>A bright blip for a window coming in.</summary>
    public static AudioClip WindowShow => Show.Value;

    /// <summary>A lower, softer blip for a window going away.</summary>
    public static AudioClip WindowHide => Hide.Value;

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip ButtonClick => Click.Value;
}
