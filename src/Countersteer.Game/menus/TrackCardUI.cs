using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>One card of the track list: the track's picture, name and lock state; pressing it shows the track.</summary>
public sealed class TrackCardUI : Component
{
    /// <summary>The track on the card.</summary>
    public TrackPreset? Track;

    /// <summary>The card's button.</summary>
    public Button? CardButton;

    /// <summary>The track's picture.</summary>
    public UiImage? Icon;

    /// <summary>The track's name.</summary>
    public TextLabel? NameText;

    /// <summary>The lock state: laps when open, the price or the track to complete when locked.</summary>
    public TextLabel? StatusText;

    /// <summary>The frame shown while this track is the one chosen.</summary>
    public SceneObject? Highlight;

    /// <summary>The padlock shown while the track is locked.</summary>
    public SceneObject? LockBadge;
}
