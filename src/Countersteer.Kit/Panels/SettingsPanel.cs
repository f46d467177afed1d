using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Panels;

/// <summary>
/// The settings window's content, in two columns. Left: picture quality, window size, fullscreen,
/// vsync, the master, music and effects volumes, sound on or off, control type and AI opponents,
/// each a button that steps its option and shows its value. Right: one button per driving action
/// showing its key; pressing it waits for the next key (Escape keeps the old one). Every option is
/// stored at once through the options store. The window around it belongs to the game.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Rows of the left column.</summary>
    public const int OptionRows = 10;

    /// <summary>Space between rows and between the columns.</summary>
    public const float Spacing = 8f, ColumnGap = 28f;

    /// <summary>The step of a volume button.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>Steps to the next quality level.</summary>
    public Button? QualityButton;

    /// <summary>Steps to the next control type.</summary>
    public Button? ControlButton;

    /// <summary>Switches sound on and off.</summary>
    public Button? SoundButton;

    /// <summary>Switches AI opponents on and off.</summary>
    public Button? AiButton;

    /// <summary>Switches the ghost of the player's best race in single races.</summary>
    public Button? GhostButton;

    /// <summary>The ghost row's caption.</summary>
    public TextLabel? GhostText;

    /// <summary>Switches the counter-steer help for steering by keys.</summary>
    public Button? CounterSteerButton;

    /// <summary>The counter-steer row's caption.</summary>
    public TextLabel? CounterSteerText;

    /// <summary>Steps to the next window size.</summary>
    public Button? ResolutionButton;

    /// <summary>Switches fullscreen.</summary>
    public Button? FullscreenButton;

    /// <summary>Switches vsync.</summary>
    public Button? VSyncButton;

    /// <summary>The master, music and effects volume rows: a click lowers the volume a tenth (never past silent).</summary>
    public Button? MasterButton, MusicButton, EffectsButton;

    /// <summary>The "−" and "+" at the two ends of each volume row, in master, music, effects order; Left and Right do the same on a focused row.</summary>
    public readonly Button?[] VolumeDownButtons = new Button?[3], VolumeUpButtons = new Button?[3];

    /// <summary>Captions of the buttons.</summary>
    public TextLabel? QualityText, ControlText, SoundText, AiText, ResolutionText, FullscreenText, VSyncText, MasterText, MusicText, EffectsText;

    /// <summary>One button per driving action, in <see cref="KeyBindings.Actions"/> order.</summary>
    public readonly Button?[] KeyButtons = new Button?[KeyBindings.Actions.Length];

    /// <summary>Their captions.</summary>
    public readonly TextLabel?[] KeyTexts = new TextLabel?[KeyBindings.Actions.Length];

    /// <summary>Run on every button press (the game plays its UI click here).</summary>
    public Action? ClickAction;

    /// <summary>The action waiting for its new key, if any.</summary>
    public DriveAction? WaitingFor { get; private set; }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The panel's size for a column width and a row height.</summary>
    public static Vector2 SizeFor(float columnWidth, float rowHeight) =>
        new(2f * columnWidth + ColumnGap, OptionRows * rowHeight + (OptionRows - 1) * Spacing);

    protected override void OnCreated()
    {
        QualityButton?.AddListener(NextQuality);
        ControlButton?.AddListener(NextControl);
        SoundButton?.AddListener(ToggleSound);
        AiButton?.AddListener(ToggleAi);
        GhostButton?.AddListener(ToggleGhost);
        CounterSteerButton?.AddListener(ToggleCounterSteer);
        ResolutionButton?.AddListener(NextResolution);
        FullscreenButton?.AddListener(ToggleFullscreen);
        VSyncButton?.AddListener(ToggleVSync);
        MasterButton?.AddListener(() => StepVolume(0, -1));
        MusicButton?.AddListener(() => StepVolume(1, -1));
        EffectsButton?.AddListener(() => StepVolume(2, -1));
        for (var i = 0; i < 3; i++)
        {
            var volume = i;
            VolumeDownButtons[i]?.AddListener(() => StepVolume(volume, -1));
            VolumeUpButtons[i]?.AddListener(() => StepVolume(volume, 1));
        }
        for (var i = 0; i < KeyButtons.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            KeyButtons[i]?.AddListener(() => WaitForKey(action));
        }
    }

    protected override void OnActivated() => Refresh();

    protected override void OnDeactivated() => WaitingFor = null;

    // While waiting, the first key that goes down becomes the binding; the menu keys never do. In the
    // input pass, so the press is taken before the window stack (Escape keeps the old key and leaves
    // the window open) or the race sees it.
    protected override void OnInput()
    {
        StepFocusedVolume();
        if (WaitingFor is not { } action) return;
        if (Input.Take(Key.Escape) | Input.Take(Key.Back))
        {
            WaitingFor = null;
            Refresh();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (KeyBindings.IsReserved(key) || !Input.Take(key)) continue;
            KeyBindings.Bind(action, key);
            WaitingFor = null;
            Pressed();
            return;
        }
    }

    /// <summary>Starts waiting for the key of <paramref name="action"/>.</summary>
    public void WaitForKey(DriveAction action)
    {
        WaitingFor = action;
        Pressed();
    }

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

    /// <summary>Switches the ghost of the player's best race for the next single race.</summary>
    public void ToggleGhost()
    {
        OptionsStore.GhostCar = !OptionsStore.GhostCar;
        Pressed();
    }

    /// <summary>Switches the counter-steer help for steering by keys.</summary>
    public void ToggleCounterSteer()
    {
        OptionsStore.KeyCounterSteer = !OptionsStore.KeyCounterSteer;
        Pressed();
    }

    /// <summary>The next window size the monitor takes, wrapping to the smallest.</summary>
    public void NextResolution()
    {
        var display = DisplaySettings.Of(KitContext.Runtime);
        display.SetSize(OptionsStore.ScreenSize.Width, OptionsStore.ScreenSize.Height);
        OptionsStore.ScreenSize = display.NextSize();
        Pressed();
    }

    /// <summary>Switches between fullscreen and a window.</summary>
    public void ToggleFullscreen()
    {
        OptionsStore.Fullscreen = !OptionsStore.Fullscreen;
        Pressed();
    }

    /// <summary>Switches vsync.</summary>
    public void ToggleVSync()
    {
        OptionsStore.VSync = !OptionsStore.VSync;
        Pressed();
    }

    /// <summary>A volume one step up, from full back to silent.</summary>
    public static float StepVolume(float volume, int direction)
    {
        var steps = (int)Maths.Round(volume / VolumeStep) + Math.Sign(direction);
        return Math.Clamp(steps, 0, (int)Maths.Round(1f / VolumeStep)) * VolumeStep;
    }

    /// <summary>Shows the stored options on the buttons.</summary>
    public void Refresh()
    {
        var names = KitContext.Runtime.Quality.LevelNames;
        var quality = OptionsStore.CurrentQuality;
        SetText(QualityText, "Quality: " + (quality >= 0 && quality < names.Count ? names[quality] : quality.ToString(CultureInfo.InvariantCulture)));
        SetText(ControlText, "Controls: " + ControlName(OptionsStore.CurrentControl));
        SetText(SoundText, OptionsStore.SoundIsMute ? "Sound: Off" : "Sound: On");
        SetText(AiText, OptionsStore.EnableAI ? "AI opponents: On" : "AI opponents: Off");
        SetText(GhostText, OptionsStore.GhostCar ? "Ghost of your best: On" : "Ghost of your best: Off");
        SetText(CounterSteerText, OptionsStore.KeyCounterSteer ? "Counter-steer help (keys): On" : "Counter-steer help (keys): Off");
        var (width, height) = OptionsStore.ScreenSize;
        var sizes = DisplaySettings.Of(KitContext.Runtime).Sizes;
        var at = -1;
        for (var i = 0; i < sizes.Count; i++)
            if (sizes[i] == (width, height)) at = i;
        // The size in use, and where it stands among those this screen can show.
        SetText(ResolutionText, at < 0
            ? string.Format(CultureInfo.InvariantCulture, "Window: {0}\u00D7{1}", width, height)
            : string.Format(CultureInfo.InvariantCulture, "Window: {0}\u00D7{1} ({2} of {3})", width, height, at + 1, sizes.Count));
        SetText(FullscreenText, OptionsStore.Fullscreen ? "Fullscreen: On" : "Fullscreen: Off");
        SetText(VSyncText, OptionsStore.VSync ? "VSync: On" : "VSync: Off");
        SetText(MasterText, VolumeLine("Master volume", OptionsStore.MasterVolume));
        SetText(MusicText, VolumeLine("Music volume", OptionsStore.MusicVolume));
        SetText(EffectsText, VolumeLine("Effects volume", OptionsStore.EffectsVolume));
        for (var i = 0; i < KeyTexts.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            SetText(KeyTexts[i], KeyBindings.Caption(action) + ": " + (WaitingFor == action ? "press a key…" : KeyName(KeyBindings.KeyFor(action))));
        }
    }

    /// <summary>The name a key shows under.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>
    /// Builds the panel's two columns under <paramref name="parent"/> (a window's object or a
    /// template), centred, and returns the panel; <see cref="SizeFor"/> gives its size.
    /// </summary>
    public static SettingsPanel Create(SceneObject parent, float width = 380f, float rowHeight = 44f)
    {
        // Built off-scene and hung under the parent when complete, so the panel's handlers see its buttons.
        var root = new SceneObject("SettingsPanel");
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, SizeFor(width, rowHeight));
        var options = Column(root, "SettingsList", width, 0f);
        var keys = Column(root, "KeysList", width, width + ColumnGap);
        var panel = root.AddComponent<SettingsPanel>();
        panel.QualityButton = Row(options, "QualityButton", rowHeight, out panel.QualityText);
        panel.ResolutionButton = Row(options, "ResolutionButton", rowHeight, out panel.ResolutionText);
        panel.FullscreenButton = Row(options, "FullscreenButton", rowHeight, out panel.FullscreenText);
        panel.VSyncButton = Row(options, "VSyncButton", rowHeight, out panel.VSyncText);
        panel.MasterButton = Row(options, "MasterVolumeButton", rowHeight, out panel.MasterText);
        panel.MusicButton = Row(options, "MusicVolumeButton", rowHeight, out panel.MusicText);
        panel.EffectsButton = Row(options, "EffectsVolumeButton", rowHeight, out panel.EffectsText);
        for (var i = 0; i < 3; i++)
        {
            var row = panel.VolumeRow(i)!;
            var stem = row.Name.Replace("Button", "", StringComparison.Ordinal);
            panel.VolumeDownButtons[i] = RowEnd(row, stem + "Down", "-", 0f, rowHeight);
            panel.VolumeUpButtons[i] = RowEnd(row, stem + "Up", "+", 1f, rowHeight);
        }
        panel.SoundButton = Row(options, "SoundButton", rowHeight, out panel.SoundText);
        panel.ControlButton = Row(options, "ControlButton", rowHeight, out panel.ControlText);
        panel.AiButton = Row(options, "AiButton", rowHeight, out panel.AiText);
        for (var i = 0; i < KeyBindings.Actions.Length; i++)
            panel.KeyButtons[i] = Row(keys, "Key" + KeyBindings.Actions[i] + "Button", rowHeight, out panel.KeyTexts[i]);
        panel.GhostButton = Row(keys, "GhostButton", rowHeight, out panel.GhostText);
        panel.CounterSteerButton = Row(keys, "CounterSteerButton", rowHeight, out panel.CounterSteerText);
        root.Transform.SetParent(parent.Transform, keepWorld: false);
        return panel;
    }

    private static VerticalList Column(SceneObject root, string name, float width, float x)
    {
        var list = UiFactory.CreateList(root, name, spacing: Spacing);
        var rect = list.Rect();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SizeDelta = new Vector2(width, 0f);
        return list;
    }

    private static Button Row(VerticalList list, string name, float height, out TextLabel? caption)
    {
        var button = UiFactory.CreateButton(list.SceneObject, name, "", 22f);
        button.Rect().SizeDelta = new Vector2(0f, height);
        caption = button.SceneObject.FindChild("Caption")?.GetComponent<TextLabel>();
        return button;
    }

    // A square button at one end of a row, inside it (so a click there is the end's, not the row's).
    private static Button RowEnd(Button row, string name, string text, float side, float height)
    {
        var end = UiFactory.CreateButton(row.SceneObject, name, text, 26f);
        end.Rect().Place(new Vector2(side, 0.5f), new Vector2(side == 0f ? 4f : -4f, 0f), new Vector2(height - 8f, height - 8f));
        return end;
    }

    private static string VolumeLine(string caption, float volume) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}%", caption, (int)Maths.Round(volume * 100f));

    private static string ControlName(ControlType type) => type switch
    {
        ControlType.Arrows => "Arrows",
        ControlType.SteerWheel => "Steering wheel",
        ControlType.Accelerometr => "Tilt",
        _ => type.ToString(),
    };

    private void StepVolume(int volume, int direction)
    {
        switch (volume)
        {
            case 0: OptionsStore.MasterVolume = StepVolume(OptionsStore.MasterVolume, direction); break;
            case 1: OptionsStore.MusicVolume = StepVolume(OptionsStore.MusicVolume, direction); break;
            default: OptionsStore.EffectsVolume = StepVolume(OptionsStore.EffectsVolume, direction); break;
        }
        Pressed();
    }

    // Left and Right on a focused volume row (or its ends) step that volume instead of moving the focus.
    private void StepFocusedVolume()
    {
        if (UiSystem.Of(Runtime).FocusedButton is not { } focused) return;
        var volume = -1;
        for (var i = 0; i < 3; i++)
            if (focused == VolumeRow(i) || focused == VolumeDownButtons[i] || focused == VolumeUpButtons[i]) volume = i;
        if (volume < 0) return;
        if (Input.Take(Key.Left)) StepVolume(volume, -1);
        else if (Input.Take(Key.Right)) StepVolume(volume, 1);
    }

    private Button? VolumeRow(int i) => i switch { 0 => MasterButton, 1 => MusicButton, _ => EffectsButton };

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
