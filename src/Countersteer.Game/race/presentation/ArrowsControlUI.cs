using Countersteer.Kit.Controls;
using Countersteer.Kit.Settings;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Presentation;

/// <summary>The arrow-buttons panel: left, right, gas and brake.</summary>
public sealed class ArrowsControlUI : ControlUI
{
    /// <summary>The kit's buttons on this panel.</summary>
    public ArrowsPanel? Arrows;

    /// <summary>A panel for <see cref="ControlType.Arrows"/>.</summary>
    public ArrowsControlUI() => ShowControlType = ControlType.Arrows;

    /// <inheritdoc />
    protected override IControlPanel? Panel => Arrows;
}
