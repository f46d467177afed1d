using Countersteer.Engine;

namespace Countersteer.Game.Menus;

/// <summary>Registers the menus' templates and UI sounds under the names the settings asset uses.</summary>
public static class MenuResources
{
    /// <summary>Registers every menu resource with the runtime.</summary>
    public static void Register(Runtime runtime)
    {
        var resources = runtime.Resources;
        resources.Register(MessageBoxTemplate.ResourceName, MessageBoxTemplate.Build);
        resources.Register(SoundControllerInUITemplate.ResourceName, SoundControllerInUITemplate.Build);
        resources.Register(UiClips.WindowShowName, () => UiClips.WindowShow);
        resources.Register(UiClips.WindowHideName, () => UiClips.WindowHide);
        resources.Register(UiClips.ButtonClickName, () => UiClips.ButtonClick);
    }
}
