using System.Collections;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Kit.Menus;
using Countersteer.Kit.Panels;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>
/// The garage: steps through the game's cars (buttons, or Left and Right), shows the car on show
/// as a model in the showroom with its caption, figures and colours, buys locked cars, and selects
/// one. In a single race selecting starts the race on the track already chosen; a caller that set
/// <see cref="OnSelectCarAction"/> (the room screen) gets the car handed back instead. Things to be
/// aware of: the window replaces the base enable and disable steps (no OnEnableAction /
/// OnDisableAction); keys are read only while it is the current window and not in the frame it opened.
/// </summary>
public sealed class SelectCarMenuUI : WindowWithShopLogic
{
    /// <summary>Shows the next car.</summary>
    public Button? SetNextCarButton;

    /// <summary>Shows the previous car.</summary>
    public Button? SetPrevCarButton;

    /// <summary>The caption of the car on show.</summary>
    public TextLabel? CarCaptionText;

    /// <summary>Where the car model stands.</summary>
    public Transform? CarPosition;

    /// <summary>The car's figures and description.</summary>
    public CarParamsPanel? CarParammsPanel;

    /// <summary>The car's colours.</summary>
    public CarSetColorUI? CarSetColorPanel;

    /// <summary>Switches to the figures panel.</summary>
    public Button? SelectParamsPanelButton;

    /// <summary>Switches to the colour panel.</summary>
    public Button? SelectColorPanelButton;

    /// <summary>The highlight that slides behind the active switch button.</summary>
    public RectTransform? SelectedButtonBackground;

    /// <summary>Where the shown panel slides to.</summary>
    public RectTransform? ShownPanelPos;

    /// <summary>Where the hidden panel slides to.</summary>
    public RectTransform? HiddenPanelPos;

    /// <summary>Speed of the panel slide, per second.</summary>
    public float MovePanelsSpeed = 10f;

    [NotCloned] private Routine? _movePanelsCoroutine;
    [NotCloned] private bool _firstActivation = true;
    [NotCloned] private long _openedFrame = -1;

    /// <summary>The car on show.</summary>
    public CarPreset? SelectedCar { get; private set; }

    /// <summary>The model of the car on show.</summary>
    public CarInSelectMenuPrefab? CarInScene { get; private set; }

    /// <summary>When set, selecting hands the car here instead of starting a race; cleared by every <see cref="Open"/>.</summary>
    public Action<CarPreset>? OnSelectCarAction { get; set; }

    /// <summary>The running panel slide, or null.</summary>
    public Routine? MovePanelsCoroutine => _movePanelsCoroutine;

    private static IReadOnlyList<CarPreset> CanSelectCars => SettingsAccess.GameSettings.Cars;

    private int CurrentCarIndex => SelectedCar is null ? -1 : IndexOf(CanSelectCars, SelectedCar);

    /// <summary>Wraps an index into [0, count): below adds the count, at or above takes it away.</summary>
    public static int LoopIndex(int value, int count)
    {
        if (count <= 0) return 0;
        while (value < 0) value += count;
        while (value >= count) value -= count;
        return value;
    }

    /// <inheritdoc />
    public override void Open()
    {
        OnSelectCarAction = null;
        _openedFrame = Time.FrameCount;
        MenuCamera.Instance?.ShowCarSelectionView();
        if (SelectedCar is not null) RefreshButtonState(SelectedCar);
        base.Open();
    }

    /// <inheritdoc />
    public override void Close()
    {
        MenuCamera.Instance?.ShowMainView();
        base.Close();
    }

    /// <summary>Shows the next car (after the last comes the first).</summary>
    public void NextCar()
    {
        if (CanSelectCars.Count > 0) SelectCar(CanSelectCars[LoopIndex(CurrentCarIndex + 1, CanSelectCars.Count)]);
    }

    /// <summary>Shows the previous car (before the first comes the last).</summary>
    public void PrevCar()
    {
        if (CanSelectCars.Count > 0) SelectCar(CanSelectCars[LoopIndex(CurrentCarIndex - 1, CanSelectCars.Count)]);
    }

    /// <summary>Shows the figures panel.</summary>
    public void OnSelectParamsPanel() => SwitchPanel(SelectParamsPanelButton, SelectColorPanelButton, CarParammsPanel, CarSetColorPanel);

    /// <summary>Shows the colour panel.</summary>
    public void OnSelectColorPanel() => SwitchPanel(SelectColorPanelButton, SelectParamsPanelButton, CarSetColorPanel, CarParammsPanel);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        SetNextCarButton?.AddListener(NextCar);
        SetPrevCarButton?.AddListener(PrevCar);
        // Back from a race, the showroom and the garage show the car last raced; the first car before any.
        if (CanSelectCars.Count > 0)
            SelectCar(RaceLaunchParams.PlayerCar is { } last && IndexOf(CanSelectCars, last) >= 0 ? last : CanSelectCars[0]);
        SelectParamsPanelButton?.AddListener(OnSelectParamsPanel);
        SelectColorPanelButton?.AddListener(OnSelectColorPanel);
    }

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (!_firstActivation) return;
        _firstActivation = false;
        OnSelectParamsPanel();
    }

    // Turning the object off ends its routines (the slide with them); nothing else to do here.
    /// <inheritdoc />
    protected override void OnDeactivated() => _movePanelsCoroutine = null;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!ReferenceEquals(WindowsController.Instance?.CurrentWindow, this) || Time.FrameCount == _openedFrame) return;
        // With the keyboard's focus on the paint swatches, Left and Right move along them instead.
        var ui = UiSystem.Of(Runtime);
        if (ui.FocusShown && GetComponent<FocusScope>() is { } scope && !scope.KeepsArrowsOn(ui.FocusedButton)) return;
        if (Input.WentDown(Key.Right)) NextCar();
        else if (Input.WentDown(Key.Left)) PrevCar();
        else if (Input.WentDown(Key.Return)) SelectButton?.Press();
    }

    /// <inheritdoc />
    protected override void OnSelect()
    {
        if (SelectedCar is null) return;
        RaceLaunchParams.PlayerCar = SelectedCar;
        if (OnSelectCarAction is { } handBack)
        {
            handBack(SelectedCar);
            return;
        }
        RaceLaunchParams.IsMultiplayer = false;
        if (RaceLaunchParams.LoadingTrack is not { SceneName: { } scene } track)
        {
            Log.Error("No track chosen for the race");
            return;
        }
        var regime = RaceLaunchParams.RegimeSettings?.RegimeSceneName ?? track.RegimeSettings?.RegimeSceneName;
        if (regime is null) SceneLoader.LoadScene(scene);
        else SceneLoader.LoadScene(scene, regime);
    }

    private void SelectCar(CarPreset newCar)
    {
        if (CarInScene is { IsAlive: true }) Runtime.Destroy(CarInScene.SceneObject);
        CarInScene = null;
        if (CarCaptionText is not null) CarCaptionText.Text = newCar.CarCaption ?? newCar.Name;
        SelectedCar = newCar;
        RefreshButtonState(newCar);
        if (newCar.CarPrefabForSelectMenu is { } template && CarPosition is not null)
        {
            var model = Runtime.Instantiate(template, CarPosition.SceneObject, CarPosition.Position, CarPosition.Rotation);
            CarInScene = model.GetComponent<CarInSelectMenuPrefab>();
            if (CarInScene is null) Log.ErrorFormat("The garage model of car '{0}' has no CarInSelectMenuPrefab", newCar.Name);
        }
        CarParammsPanel?.SelectCar(newCar);
        CarSetColorPanel?.SelectCar(newCar, CarInScene);
    }

    private void SwitchPanel(Button? pressed, Button? other, Component? show, Component? hide)
    {
        if (pressed is not null) pressed.Interactable = false;
        if (other is not null) other.Interactable = true;
        StopRoutine(_movePanelsCoroutine);
        _movePanelsCoroutine = null;
        if (show?.GetComponent<RectTransform>() is not { } shown || hide?.GetComponent<RectTransform>() is not { } hidden) return;
        var target = pressed?.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
        var routine = StartRoutine(MovePanels(shown, hidden, target));
        _movePanelsCoroutine = routine.IsDone ? null : routine;
    }

    // Each frame every part closes the same share of its remaining way; within a hair it lands.
    private IEnumerator MovePanels(RectTransform shown, RectTransform hidden, float highlightX)
    {
        while (true)
        {
            var shownAt = ShownPanelPos?.AnchoredPosition.Y ?? shown.AnchoredPosition.Y;
            var hiddenAt = HiddenPanelPos?.AnchoredPosition.Y ?? hidden.AnchoredPosition.Y;
            var highlight = SelectedButtonBackground;
            if (Near(shown.AnchoredPosition.Y, shownAt) && Near(hidden.AnchoredPosition.Y, hiddenAt) &&
                (highlight is null || Near(highlight.AnchoredPosition.X, highlightX)))
            {
                shown.AnchoredPosition = shown.AnchoredPosition with { Y = shownAt };
                hidden.AnchoredPosition = hidden.AnchoredPosition with { Y = hiddenAt };
                if (highlight is not null) highlight.AnchoredPosition = highlight.AnchoredPosition with { X = highlightX };
                _movePanelsCoroutine = null;
                yield break;
            }
            yield return null;
            var t = Math.Clamp(Time.RealDelta * MovePanelsSpeed, 0f, 1f);
            shown.AnchoredPosition = Vector2.Lerp(shown.AnchoredPosition, shown.AnchoredPosition with { Y = shownAt }, t);
            hidden.AnchoredPosition = Vector2.Lerp(hidden.AnchoredPosition, hidden.AnchoredPosition with { Y = hiddenAt }, t);
            if (highlight is not null)
                highlight.AnchoredPosition = Vector2.Lerp(highlight.AnchoredPosition, highlight.AnchoredPosition with { X = highlightX }, t);
        }
    }

    private static bool Near(float a, float b) => Maths.Abs(a - b) < 0.05f;

    private static int IndexOf(IReadOnlyList<CarPreset> cars, CarPreset car)
    {
        for (var i = 0; i < cars.Count; i++)
            if (ReferenceEquals(cars[i], car)) return i;
        return -1;
    }
}
