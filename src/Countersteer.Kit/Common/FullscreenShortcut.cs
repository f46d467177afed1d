using Countersteer.Engine;
using Countersteer.Engine.Input;

namespace Countersteer.Kit;

/// <summary>F11 or Alt+Return switch fullscreen anywhere in the game (stored like the settings window's button).</summary>
public sealed class FullscreenShortcut : Component
{
    /// <summary>Makes the shortcut once, on an object that outlives scene loads.</summary>
    public static void Ensure(Runtime runtime)
    {
        if (runtime.FindComponent<FullscreenShortcut>(includeInactive: true) is not null) return;
        runtime.Scenes.Survivors.CreateObject("FullscreenShortcut").AddComponent<FullscreenShortcut>();
    }

    /// <summary>Whether this frame's keys ask for the switch.</summary>
    public static bool Asked(InputState input) =>
        input.WentDown(Key.F11) || ((input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt)) && input.WentDown(Key.Return));

    protected override void OnFrame()
    {
        if (Asked(Input)) OptionsStore.Fullscreen = !OptionsStore.Fullscreen;
    }
}
