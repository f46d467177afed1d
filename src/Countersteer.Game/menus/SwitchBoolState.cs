using Countersteer.Engine.Animation;

namespace Countersteer.Game.Menus;

/// <summary>Writes an animator's bool parameter when a state is entered or left.</summary>
public sealed class SwitchBoolState : IStateHook
{
    /// <summary>Act when the state is entered.</summary>
    public bool SwitchOnStateEnter;

    /// <summary>Act when the state is left.</summary>
    public bool SwitchOnStateExit;

    /// <summary>The animator's bool parameter.</summary>
    public string BoolStateName = "";

    /// <summary>The value written.</summary>
    public bool NewValue;

    /// <inheritdoc />
    public void OnStateEntered(Animator animator, AnimState state)
    {
        if (SwitchOnStateEnter) animator.SetBool(BoolStateName, NewValue);
    }

    /// <inheritdoc />
    public void OnStateExited(Animator animator, AnimState state)
    {
        if (SwitchOnStateExit) animator.SetBool(BoolStateName, NewValue);
    }
}
