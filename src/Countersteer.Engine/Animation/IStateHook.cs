namespace Countersteer.Engine.Animation;

/// <summary>
/// Called when an animator enters or leaves a state. Attach one to a state of a graph (it then
/// serves every animator sharing the graph, so keep per-animator data off it) or register one on a
/// single animator with <see cref="Animator.AddListener"/> to hear about every state.
/// </summary>
public interface IStateHook
{
    /// <summary>The animator has just entered <paramref name="state"/> (its tweens already at their start).</summary>
    void OnStateEntered(Animator animator, AnimState state)
    {
    }

    /// <summary>The animator is leaving <paramref name="state"/>.</summary>
    void OnStateExited(Animator animator, AnimState state)
    {
    }
}
