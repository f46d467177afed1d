using System.Collections;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Input;

namespace Countersteer.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the handlers below:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy;</item>
/// <item><see cref="OnActivated"/> / <see cref="OnDeactivated"/> on every change of "active and enabled";</item>
/// <item><see cref="OnFirstFrame"/> once, before the first per-frame step;</item>
/// <item><see cref="OnInput"/>, <see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/> while active and enabled;</item>
/// <item><see cref="OnDestroying"/> when destroyed, only if <see cref="OnCreated"/> ran.</item>
/// </list>
/// Things to be aware of: a component needs a parameterless constructor (templates are cloned by
/// reflection), a destroyed component reads as absent only through <see cref="IsAlive"/>, only the
/// step handlers a type overrides are called (so overriding none costs nothing per frame), and the
/// fixed steps run in the order declared by <see cref="FixedStepOrderAttribute"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Running;
    internal bool Destroyed;
    internal bool DestroyQueued;
    internal bool InPasses;
    internal readonly int[] PassSlots = [-1, -1, -1, -1];
    internal StepTraits? Traits;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The runtime the object lives in; null for a template outside any scene.</summary>
    public Runtime? RuntimeOrNull => SceneObject?.Runtime;

    /// <summary>The runtime the object lives in.</summary>
    public Runtime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a running scene");

    /// <summary>The runtime's clock.</summary>
    public GameTime Time => Runtime.Time;

    /// <summary>This frame's input.</summary>
    public InputState Input => Runtime.Input;

    public Log Log => Runtime.Log;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component takes part; a disabled one gets no steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !Destroyed;

    /// <summary>The component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type T on this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    /// <summary>Stops one routine of this component.</summary>
    public static void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines() => RuntimeOrNull?.Routines.StopAllOf(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => RuntimeOrNull?.Destroy(this);

    /// <summary>Runs once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Runs each time the component becomes active and enabled.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Runs each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Runs once, before the component's first per-frame step.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>
    /// Runs once per frame after the input snapshot and before the fixed steps: what a component hands
    /// on from this frame's input (the player's controls) reaches this frame's fixed steps.
    /// </summary>
    protected internal virtual void OnInput() { }

    /// <summary>Runs in every fixed step, in the declared order, before the physics world steps.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Runs once per frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs once per frame after routines resumed.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Runs when the component is destroyed, if <see cref="OnCreated"/> ran.</summary>
    protected internal virtual void OnDestroying() { }

    /// <summary>Brings the lifecycle in line with the object's activity and the enabled flag.</summary>
    internal void Refresh()
    {
        if (Destroyed || SceneObject is null) return;
        var active = SceneObject.ActiveInHierarchy;
        var runtime = SceneObject.Runtime;
        if (active && !Created)
        {
            Created = true;
            OnCreated();
            if (Destroyed || !SceneObject.ActiveInHierarchy) return;
        }
        var shouldRun = active && _enabled && !Destroyed;
        if (shouldRun && !Running)
        {
            Running = true;
            runtime!.AddStepping(this);
            OnActivated();
        }
        else if (!shouldRun && Running)
        {
            Running = false;
            runtime?.RemoveStepping(this);
            OnDeactivated();
        }
        // Deactivating the object ends its routines; disabling only the component does not.
        if (!active) runtime?.Routines.StopAllOf(this);
    }
}
