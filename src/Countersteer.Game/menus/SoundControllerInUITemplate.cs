using Countersteer.Engine;
using Countersteer.Engine.Audio;

namespace Countersteer.Game.Menus;

/// <summary>Builds the UI sound player's template that the settings asset names.</summary>
public static class SoundControllerInUITemplate
{
    /// <summary>The resource name the settings asset uses.</summary>
    public const string ResourceName = "SoundControllerInUI";

    /// <summary>A player whose pooled sources play flat through the mixer's "UI" group.</summary>
    public static SceneObject Build()
    {
        // The source template stays outside the player's tree: only its clones ever sound.
        var sourceTemplate = new SceneObject("UISource");
        var source = sourceTemplate.AddComponent<AudioSource>();
        source.Group = "UI";
        source.Spatial = false;

        var player = new SceneObject(ResourceName);
        player.AddComponent<SoundControllerInUI>().SourceRef = source;
        return player;
    }
}
