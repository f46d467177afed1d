using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>
/// The garage's colour panel: one button per colour of the car on show, laid out in a row from
/// a template button, the player's stored choice selected, and a press that stores the choice and
/// repaints the showroom model at once. Buttons are made on demand and reused from car to car.
/// </summary>
public sealed class CarSetColorUI : Component
{
    /// <summary>The template button, where the first colour goes; never shown itself.</summary>
    public ColorPresentUI? ColorPresentRef;

    /// <summary>The gap between two neighbouring buttons, UI units.</summary>
    public float OffsetBetweenPresets = 40f;

    /// <summary>The most colours the panel shows.</summary>
    public int MaxColors = 7;

    [NotCloned] private readonly List<ColorPresentUI> _colors = new();

    /// <summary>The car on show.</summary>
    public CarPreset? CurrentCar { get; private set; }

    /// <summary>Its showroom model.</summary>
    public CarInSelectMenuPrefab? CarOnScene { get; private set; }

    /// <summary>The buttons made so far, in colour order (only grows).</summary>
    public IReadOnlyList<ColorPresentUI> Colors => _colors;

    /// <summary>The x of the button for colour <paramref name="index"/>: template x + (gap + template width) × index.</summary>
    public static float ButtonX(float templateX, float templateWidth, float gap, int index) => templateX + (gap + templateWidth) * index;

    /// <summary>Shows the colours of a newly shown car and paints its model with the stored one.</summary>
    public void SelectCar(CarPreset newCar, CarInSelectMenuPrefab? carOnScene)
    {
        CurrentCar = newCar;
        CarOnScene = carOnScene;
        UpdateColorForCurrentCar();
    }

    /// <inheritdoc />
    protected override void OnCreated() => ColorPresentRef?.SceneObject.SetActive(false);

    private void UpdateColorForCurrentCar()
    {
        foreach (var button in _colors)
        {
            button.SelectColor(false);
            button.SceneObject.SetActive(false);
        }
        if (CurrentCar is null || ColorPresentRef is null) return;
        var presets = CurrentCar.AvailibleColors;
        var shown = 0;
        for (var i = 0; i < presets.Count; i++)
        {
            if (i + 1 > MaxColors)
            {
                Log.ErrorFormat("In carPreset({0}) Available colors are greater than the maximum count (Max count is {1})",
                    $"{CurrentCar.Name} ({CurrentCar.GetType().Name})", MaxColors);
                break;
            }
            var button = i < _colors.Count ? _colors[i] : MakeButton(i);
            button.SceneObject.SetActive(true);
            button.SelectColor(false);
            button.InitColor(presets[i]);
            var press = button.GetButton;
            if (press is not null)
            {
                press.RemoveAllListeners();
                var index = i;
                press.AddListener(() => OnPress(button, index));
            }
            shown++;
        }
        if (shown == 0) return;
        // A stored index past the buttons on show (a shortened list, more colours than shown) falls back to the first colour.
        var stored = ProfileStore.GetCarColorIndex(CurrentCar);
        var selected = stored >= 0 && stored < shown ? stored : 0;
        _colors[selected].SelectColor(true);
        CarOnScene?.SetColor(presets[selected]);
    }

    private ColorPresentUI MakeButton(int index)
    {
        var template = ColorPresentRef!;
        var clone = Runtime.Instantiate(template, template.SceneObject.Parent);
        clone.SceneObject.Name = $"{template.Name}{index}";
        var from = template.Rect();
        var to = clone.Rect();
        to.AnchoredPosition = new Vector2(ButtonX(from.AnchoredPosition.X, from.SizeDelta.X, OffsetBetweenPresets, index), from.AnchoredPosition.Y);
        _colors.Add(clone);
        return clone;
    }

    private void OnPress(ColorPresentUI button, int index)
    {
        foreach (var b in _colors) b.SelectColor(false);
        if (CurrentCar is null) return;
        var preset = CurrentCar.AvailibleColors[index];
        ProfileStore.SetCarColor(CurrentCar, preset);
        button.SelectColor(true);
        CarOnScene?.SetColor(preset);
    }
}
