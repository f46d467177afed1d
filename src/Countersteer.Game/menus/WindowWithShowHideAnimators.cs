using System.Collections;
using Countersteer.Engine;
using Countersteer.Engine.Animation;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Routines;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>
/// A window that animates in and out through its object's animator ("Show" and "Hide" triggers),
/// with a UI sound for each, and turns its object off only once the hide has had its time. Every
/// wait runs on real time, so windows work while the race is paused.
/// </summary>
public class WindowWithShowHideAnimators : Window
{
    /// <summary>Seconds before the very first show of this window.</summary>
    public float DellayFirstShow = 0.3f;

    /// <summary>Seconds between the hide trigger and turning the object off.</summary>
    public float DellayToDesableGO = 0.3f;

    /// <summary>The sound of showing; none plays nothing.</summary>
    public AudioClip? ShowClip;

    /// <summary>The sound of hiding; none plays nothing.</summary>
    public AudioClip? HideClip;

    [NotCloned] private Routine? _showHideCoroutine;
    [NotCloned] private bool _isInitialized;
    [NotCloned] private Animator? _animator;

    /// <summary>The running show or hide routine, or null.</summary>
    public Routine? ShowHideCoroutine => _showHideCoroutine;

    /// <summary>Whether the first-show wait has run to its end.</summary>
    public bool IsInitialized => _isInitialized;

    private Animator? Animator => _animator ??= GetComponent<Animator>();

    /// <inheritdoc />
    public override void Open()
    {
        SceneObject.SetActive(true);
        StopShowHide();
        Run(ShowRoutine());
    }

    /// <inheritdoc />
    public override void Close()
    {
        StopShowHide();
        Run(HideRoutine());
    }

    private void StopShowHide()
    {
        StopRoutine(_showHideCoroutine);
        _showHideCoroutine = null;
    }

    // A routine with no wait ends inside StartRoutine; keep no handle to it then.
    private void Run(IEnumerator steps)
    {
        var routine = StartRoutine(steps);
        _showHideCoroutine = routine.IsDone ? null : routine;
    }

    private IEnumerator ShowRoutine()
    {
        if (!_isInitialized)
        {
            yield return new WaitRealSeconds(DellayFirstShow);
            _isInitialized = true;
        }
        Animator?.SetTrigger(C.ShowTrigger);
        SoundControllerInUI.PlayAudioClip(ShowClip);
        _showHideCoroutine = null;
    }

    private IEnumerator HideRoutine()
    {
        SoundControllerInUI.PlayAudioClip(HideClip);
        Animator?.SetTrigger(C.HideTrigger);
        yield return new WaitRealSeconds(DellayToDesableGO);
        _showHideCoroutine = null;
        SceneObject.SetActive(false);
    }
}
