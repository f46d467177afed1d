using Countersteer.Engine.Animation;

namespace Countersteer.Game.Menus;

/// <summary>Clears an animator's trigger when a state is entered or left, so a stale one cannot fire later.</summary>
public sealed class ResetTriggerState : IStateHook
{
    /// <summary>Act when the state is entered.</summary>
    public bool ResetOnStateEnter;

    /// <summary>Act when the state is left.</summary>
    public bool ResetOnStateExit;

    /// <summary>The animator's trigger parameter.</summary>
    public string TriggerName = "";

    /// <inheritdoc />
    public void OnStateEntered(Animator animator, AnimState state)
    {
        if (ResetOnStateEnter) animator.ResetTrigger(TriggerName);
    }

    /// <inheritdoc />
    public void OnStateExited(Animator animator, AnimState state)
    {
        if (ResetOnStateExit) animator.ResetTrigger(TriggerName);
    }
}
