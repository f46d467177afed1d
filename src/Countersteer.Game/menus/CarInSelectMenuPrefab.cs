using Countersteer.Engine;
using Countersteer.Game.Content.Cars;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>The garage model of a car: the painted parts it repaints when the player picks a colour.</summary>
public sealed class CarInSelectMenuPrefab : Component
{
    /// <summary>The painted parts of the model.</summary>
    public List<SetColorForMaskMaterial> SetColorObjects = new();

    /// <summary>The colour the model was painted with last, or null.</summary>
    public CarColorPreset? PaintedWith { get; private set; }

    /// <summary>Paints every painted part, in list order.</summary>
    public void SetColor(CarColorPreset colorPreset)
    {
        PaintedWith = colorPreset;
        foreach (var part in SetColorObjects) part.SetColor(colorPreset);
    }

    /// <summary>Makes a built car look a garage model: every colour-mask part under it is listed.</summary>
    public static SceneObject AddTo(SceneObject model)
    {
        var showroom = model.AddComponent<CarInSelectMenuPrefab>();
        model.GetComponentsInChildren(showroom.SetColorObjects, includeInactive: true);
        return model;
    }
}
