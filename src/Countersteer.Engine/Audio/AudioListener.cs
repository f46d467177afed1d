namespace Countersteer.Engine.Audio;

/// <summary>
/// The ears of the scene: spatial sources are heard from this object's place and facing. When more
/// than one is active, the one activated last is heard; with none, spatial sources are silent.
/// </summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc />
    protected internal override void OnActivated() => AudioSystem.Of(Runtime).AddListener(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => RuntimeOrNull?.GetService<AudioSystem>()?.RemoveListener(this);
}
