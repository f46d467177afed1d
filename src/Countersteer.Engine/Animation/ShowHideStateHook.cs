using Countersteer.Engine.UI;

namespace Countersteer.Engine.Animation;

/// <summary>What the standard show/hide states do on entering: pointer flags, a stale trigger, deactivation.</summary>
internal sealed class ShowHideStateHook : IStateHook
{
    public bool Interactable;
    public bool BlocksPointer;
    public string? ClearTrigger;
    public bool Deactivate;

    public void OnStateEntered(Animator animator, AnimState state)
    {
        if (animator.GetComponent<FadeGroup>() is { } group)
        {
            group.Interactable = Interactable;
            group.BlocksPointer = BlocksPointer;
        }
        // A trigger set when nothing could take it must not fire later, out of turn.
        if (ClearTrigger is not null) animator.ResetTrigger(ClearTrigger);
        // Only after a hide: the entry state is entered on every activation too.
        if (Deactivate && animator.PreviousState is not null) animator.SceneObject.SetActive(false);
    }
}
