using Countersteer.Engine;
using Countersteer.Kit;

namespace Countersteer.Game.Menus;

/// <summary>
/// A menu screen: shown by turning its object on and hidden by turning it off. Things to be aware
/// of: a derived window that overrides the enable or disable step replaces the base step, and then
/// <see cref="OnEnableAction"/> / <see cref="OnDisableAction"/> no longer run; derived windows put
/// their creation work in <see cref="Component.OnCreated"/>.
/// </summary>
public abstract class Window : Component
{
    /// <summary>Runs each time the window's object becomes enabled.</summary>
    public Action? OnEnableAction;

    /// <summary>Runs each time the window's object becomes disabled.</summary>
    public Action? OnDisableAction;

    /// <summary>When set, a back request while this window is current runs this instead of going back.</summary>
    public Action? CustomBackAction;

    /// <summary>Shows the window.</summary>
    public abstract void Open();

    /// <summary>Hides the window.</summary>
    public abstract void Close();

    /// <inheritdoc />
    protected override void OnActivated() => OnEnableAction.SafeInvoke();

    /// <inheritdoc />
    protected override void OnDeactivated() => OnDisableAction.SafeInvoke();
}
