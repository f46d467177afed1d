using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Content;

/// <summary>Short ways for scene builders to give an object something to draw.</summary>
public static class Visuals
{
    /// <summary>Adds a mesh visual with a mesh and a shared material.</summary>
    public static MeshVisual Set(this MeshVisual visual, Mesh mesh, Material material, bool castsShadow = true)
    {
        visual.Mesh = mesh;
        visual.Material = material;
        visual.CastsShadow = castsShadow;
        return visual;
    }
}
