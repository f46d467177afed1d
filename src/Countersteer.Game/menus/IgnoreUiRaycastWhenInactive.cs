using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus;

/// <summary>Lets the pointer through a UI element whose object is not active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IPointerFilter
{
    /// <inheritdoc />
    public bool AcceptsPointer(Vector2 screenPoint) => SceneObject.ActiveInHierarchy;
}
