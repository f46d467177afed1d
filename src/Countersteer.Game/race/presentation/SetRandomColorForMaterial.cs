using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Kit;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Gives a scene prop one of a few colours at random when it is created, through the renderer's own
/// overrides, so props sharing a material still differ.
/// </summary>
public sealed class SetRandomColorForMaterial : Component
{
    /// <summary>The colours to choose from; empty leaves the material as it is.</summary>
    public List<Color> Colors = new();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Colors.Count == 0) return;
        var visual = GetComponent<MeshVisual>();
        if (visual is null)
        {
            Log.Error($"SetRandomColorForMaterial on '{Name}' has no renderer to paint");
            return;
        }
        var block = new MaterialOverrides();
        block.SetColor(Material.ColorProperty, Colors.RandomChoice());
        visual.SetOverrides(block);
    }
}
