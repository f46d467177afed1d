using Countersteer.Engine.UI;

namespace Countersteer.Engine.Animation;

/// <summary>
/// Builds the standard window animator: states Hidden → Showing → Shown → Hiding → Hidden driven
/// by the "Show" and "Hide" triggers (a hide may cut a show short and a show a hide). Hidden: alpha 0,
/// neither interactable nor blocking the pointer. Showing: blocks but does not react yet. Shown:
/// interactable. Hiding: lets the pointer through at once.
/// </summary>
public static class ShowHideAnimator
{
    /// <summary>The trigger that shows.</summary>
    public const string ShowTrigger = "Show";

    /// <summary>The trigger that hides.</summary>
    public const string HideTrigger = "Hide";

    /// <summary>The state while hidden (the entry state).</summary>
    public const string Hidden = "Hidden";

    /// <summary>The state while showing.</summary>
    public const string Showing = "Showing";

    /// <summary>The state while shown.</summary>
    public const string Shown = "Shown";

    /// <summary>The state while hiding.</summary>
    public const string Hiding = "Hiding";

    /// <summary>
    /// Adds a fade group (if missing) and a show/hide animator to a window's object, which may be a
    /// template. Returns the animator.
    /// </summary>
    public static Animator AddTo(SceneObject window, ShowHideOptions? options = null)
    {
        options ??= ShowHideOptions.Fading;
        if (window.GetComponent<FadeGroup>() is null) window.AddComponent<FadeGroup>();
        var animator = window.GetComponent<Animator>() ?? window.AddComponent<Animator>();
        animator.TimeMode = options.TimeMode;
        animator.Graph = BuildGraph(options);
        return animator;
    }

    /// <summary>The graph alone, for animators set up by hand.</summary>
    public static AnimGraph BuildGraph(ShowHideOptions options)
    {
        var graph = new AnimGraph();
        graph.AddTrigger(ShowTrigger);
        graph.AddTrigger(HideTrigger);

        var hidden = graph.AddState(Hidden);
        Pose(hidden, options, shown: false);
        hidden.AddHook(new ShowHideStateHook { ClearTrigger = HideTrigger, Deactivate = options.DeactivateWhenHidden });

        var showing = graph.AddState(Showing);
        Move(showing, options, shown: true, options.ShowSeconds, options.ShowEase);
        showing.Length = options.ShowSeconds;
        showing.AddHook(new ShowHideStateHook { BlocksPointer = true });

        var shownState = graph.AddState(Shown);
        Pose(shownState, options, shown: true);
        shownState.AddHook(new ShowHideStateHook { Interactable = true, BlocksPointer = true, ClearTrigger = ShowTrigger });

        var hiding = graph.AddState(Hiding);
        Move(hiding, options, shown: false, options.HideSeconds, options.HideEase);
        hiding.Length = options.HideSeconds;
        hiding.AddHook(new ShowHideStateHook());

        graph.Connect(hidden, showing).WhenTrigger(ShowTrigger);
        graph.Connect(showing, hiding).WhenTrigger(HideTrigger);
        graph.Connect(showing, shownState).AfterEnd();
        graph.Connect(shownState, hiding).WhenTrigger(HideTrigger);
        graph.Connect(hiding, showing).WhenTrigger(ShowTrigger);
        graph.Connect(hiding, hidden).AfterEnd();
        return graph;
    }

    private static void Pose(AnimState state, ShowHideOptions o, bool shown) => Move(state, o, shown, 0f, Ease.Linear);

    // Each move starts from where the window is, so a show cut short by a hide turns back smoothly.
    private static void Move(AnimState state, ShowHideOptions o, bool shown, float seconds, Ease ease)
    {
        if (o.Fade) state.Play(new AlphaTween { To = shown ? 1f : 0f, Duration = seconds, Ease = ease });
        if (o.HiddenScale is { } scale) state.Play(new ScaleTween { To = shown ? 1f : scale, Duration = seconds, Ease = ease });
        if (o.HiddenOffset is { } offset)
            state.Play(new SlideTween { ToOffset = shown ? default : offset, Duration = seconds, Ease = ease });
    }
}
