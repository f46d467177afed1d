using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>One colour button of the colour editor: the colour, a gloss overlay as strong as the colour's smoothness, and a selection mark.</summary>
public sealed class ColorPresentUI : Component
{
    /// <summary>Shows the preset's colour.</summary>
    public UiImage? MainColorImage;

    /// <summary>The gloss overlay; its opacity shows the smoothness.</summary>
    public UiImage? SmoothnessImage;

    /// <summary>The selection mark.</summary>
    public SceneObject? SelectedObject;

    /// <summary>The overlay's opacity at smoothness 1.</summary>
    public float MaxSmoothness = 0.7f;

    /// <summary>The button's scale when selected.</summary>
    public float InSelectScale = 1.2f;

    /// <summary>The button's scale when not selected.</summary>
    public float InDeselectScale = 0.8f;

    /// <summary>The button on the same object.</summary>
    public Button? GetButton => GetComponent<Button>();

    /// <summary>Whether the button shows as selected.</summary>
    public bool IsSelected => SelectedObject?.ActiveSelf ?? false;

    /// <summary>Shows a preset.</summary>
    public void InitColor(CarColorPreset color)
    {
        if (MainColorImage is not null) MainColorImage.Color = color.Color;
        SmoothnessImage?.SetAlpha(MaxSmoothness * color.Smoothness);
    }

    /// <summary>Marks the button selected or not, and scales it.</summary>
    public void SelectColor(bool select)
    {
        SelectedObject?.SetActive(select);
        var s = select ? InSelectScale : InDeselectScale;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
