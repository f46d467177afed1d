using Countersteer.Engine;
using Countersteer.Engine.Audio;

namespace Countersteer.Game.Menus;

/// <summary>The target of animation events that play a UI sound.</summary>
public sealed class PlayUISoundFromAnimator : Component
{
    /// <summary>Plays the clip through the UI sound player.</summary>
    public void PlaySound(AudioClip? clip) => SoundControllerInUI.PlayAudioClip(clip);
}
