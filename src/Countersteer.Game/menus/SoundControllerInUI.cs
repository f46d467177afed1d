using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Kit;

namespace Countersteer.Game.Menus;

/// <summary>
/// The one player of UI sounds. Made from the settings asset's template on the first sound, kept
/// across scene loads, and plays every clip on a pooled source so that UI sounds can overlap.
/// </summary>
public sealed class SoundControllerInUI : Component
{
    /// <summary>The template of every pooled source; set in the template.</summary>
    public AudioSource? SourceRef;

    [NotCloned] private readonly List<AudioSource> _sourcePool = new();

    /// <summary>The live player, or null.</summary>
    public static SoundControllerInUI? Instance { get; private set; }

    /// <summary>Forgets the instance, as a fresh start finds none (tests).</summary>
    public static void ForgetInstance() => Instance = null;

    /// <summary>The sources made so far, in the order they were made.</summary>
    public IReadOnlyList<AudioSource> SourcePool => _sourcePool;

    /// <summary>Plays a UI sound; a missing clip plays nothing.</summary>
    public static void PlayAudioClip(AudioClip? clip)
    {
        if (clip is null) return;
        CheckController();
        Instance?.Play(clip);
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (Live(RuntimeOrNull) is { } current && !ReferenceEquals(current, this))
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    /// <inheritdoc />
    protected override void OnDestroying()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // A player left in another runtime (an earlier test, a replaced runtime) no longer counts.
    private static SoundControllerInUI? Live(Runtime? runtime) =>
        Instance is { IsAlive: true } instance && ReferenceEquals(instance.RuntimeOrNull, runtime) ? instance : null;

    private static void CheckController()
    {
        var runtime = KitContext.Runtime;
        if (Live(runtime) is not null) return;
        var template = SettingsAccess.ResourcesSettings.SoundControllerInUI;
        if (template is null)
        {
            runtime.Log.Error("The UI sound player's template is missing; UI sounds stay silent");
            return;
        }
        // The clone registers itself while it is created.
        runtime.Instantiate(template);
    }

    private void Play(AudioClip clip)
    {
        var source = FreeSource() ?? AddSource();
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    }

    private AudioSource? FreeSource()
    {
        for (var i = 0; i < _sourcePool.Count; i++)
            if (!_sourcePool[i].IsPlaying) return _sourcePool[i];
        return null;
    }

    private AudioSource? AddSource()
    {
        if (SourceRef is null)
        {
            Log.Error("The UI sound player has no source template");
            return null;
        }
        var source = Runtime.Instantiate(SourceRef, SceneObject);
        // A template kept dormant inside the player's tree clones inactive.
        source.SceneObject.SetActive(true);
        // Earlier sources win when the voice limit drops some: 0 is the most important.
        source.Priority = 8 * _sourcePool.Count;
        _sourcePool.Add(source);
        return source;
    }
}
