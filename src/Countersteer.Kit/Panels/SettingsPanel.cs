using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Panels;

/// <summary>
/// The settings window's content: picture quality, control type, sound and AI opponents, each a
/// button that steps the option and shows its value. Options are stored at once through the
/// options store. The window around it (its show and hide, back) belongs to the game.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Steps to the next quality level.</summary>
    public Button? QualityButton;

    /// <summary>Steps to the next control type.</summary>
    public Button? ControlButton;

    /// <summary>Switches sound on and off.</summary>
    public Button? SoundButton;

    /// <summary>Switches AI opponents on and off.</summary>
    public Button? AiButton;

    /// <summary>Caption of the quality button.</summary>
    public TextLabel? QualityText;

    /// <summary>Caption of the control button.</summary>
    public TextLabel? ControlText;

    /// <summary>Caption of the sound button.</summary>
    public TextLabel? SoundText;

    /// <summary>Caption of the AI button.</summary>
    public TextLabel? AiText;

    /// <summary>Run on every button press (the game plays its UI click here).</summary>
    public Action? ClickAction;

    protected override void OnCreated()
    {
        QualityButton?.AddListener(NextQuality);
        ControlButton?.AddListener(NextControl);
        SoundButton?.AddListener(ToggleSound);
        AiButton?.AddListener(ToggleAi);
    }

    protected override void OnActivated() => Refresh();

    /// <summary>The next quality level, wrapping to the lowest.</summary>
    public void NextQuality()
    {
        var count = Math.Max(1, KitContext.Runtime.Quality.LevelNames.Count);
        OptionsStore.CurrentQuality = (OptionsStore.CurrentQuality + 1) % count;
        Pressed();
    }

    /// <summary>The next control type, wrapping to the first.</summary>
    public void NextControl()
    {
        var count = Enum.GetValues<ControlType>().Length;
        OptionsStore.CurrentControl = (ControlType)(((int)OptionsStore.CurrentControl + 1) % count);
        Pressed();
    }

    /// <summary>Mutes or unmutes.</summary>
    public void ToggleSound()
    {
        OptionsStore.SoundIsMute = !OptionsStore.SoundIsMute;
        Pressed();
    }

    /// <summary>Switches AI opponents for the next single race.</summary>
    public void ToggleAi()
    {
        OptionsStore.EnableAI = !OptionsStore.EnableAI;
        Pressed();
    }

    /// <summary>Shows the stored options on the buttons.</summary>
    public void Refresh()
    {
        var names = KitContext.Runtime.Quality.LevelNames;
        var quality = OptionsStore.CurrentQuality;
        SetText(QualityText, "Quality: " + (quality >= 0 && quality < names.Count ? names[quality] : quality.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        SetText(ControlText, "Controls: " + ControlName(OptionsStore.CurrentControl));
        SetText(SoundText, OptionsStore.SoundIsMute ? "Sound: Off" : "Sound: On");
        SetText(AiText, OptionsStore.EnableAI ? "AI opponents: On" : "AI opponents: Off");
    }

    /// <summary>
    /// Builds the panel's four buttons in a column under <paramref name="parent"/> (a window's
    /// object or a template), centred, and returns the panel.
    /// </summary>
    public static SettingsPanel Create(SceneObject parent, float width = 420f, float rowHeight = 60f)
    {
        // Built off-scene and hung under the parent when complete, so the panel's handlers see its buttons.
        var root = new SceneObject("SettingsPanel");
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 4 * rowHeight + 3 * 14f));
        var list = UiFactory.CreateList(root, "SettingsList", spacing: 14f);
        list.Rect().Stretch();
        var panel = root.AddComponent<SettingsPanel>();
        panel.QualityButton = Row(list, "QualityButton", rowHeight, out panel.QualityText);
        panel.ControlButton = Row(list, "ControlButton", rowHeight, out panel.ControlText);
        panel.SoundButton = Row(list, "SoundButton", rowHeight, out panel.SoundText);
        panel.AiButton = Row(list, "AiButton", rowHeight, out panel.AiText);
        root.Transform.SetParent(parent.Transform, keepWorld: false);
        return panel;
    }

    private static Button Row(VerticalList list, string name, float height, out TextLabel? caption)
    {
        var button = UiFactory.CreateButton(list.SceneObject, name, "", 26f);
        button.Rect().SizeDelta = new Vector2(0f, height);
        caption = button.SceneObject.FindChild("Caption")?.GetComponent<TextLabel>();
        return button;
    }

    private static string ControlName(ControlType type) => type switch
    {
        ControlType.Arrows => "Arrows",
        ControlType.SteerWheel => "Steering wheel",
        ControlType.Accelerometr => "Tilt",
        _ => type.ToString(),
    };

    private void Pressed()
    {
        Refresh();
        ClickAction?.Invoke();
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
