using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Menus;

/// <summary>
/// The start screen's prompt: it waits for any key, mouse button or touch, then plays the click and
/// loads the main menu behind the loading screen. It removes itself at that moment, so a press that
/// lasts several frames loads the menu once.
/// </summary>
public sealed class AttentionUI : Component
{
    /// <summary>Played on the press that continues.</summary>
    public AudioClip? ClickClip;

    /// <summary>The scene loaded next.</summary>
    public string NextSceneName = "MainMenuScene";

    /// <summary>The prompt shown on keyboard platforms.</summary>
    public SceneObject? PCTextObject;

    /// <summary>The prompt shown on touch platforms.</summary>
    public SceneObject? MobileTextObject;

    [NotCloned] private bool _continued;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        var mobile = Runtime.App.IsMobile;
        PCTextObject?.SetActive(!mobile);
        MobileTextObject?.SetActive(mobile);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // A press and release inside one frame leaves nothing held, so "went down" counts as well.
        if (_continued || !(Input.AnyHeld || Input.AnyWentDown)) return;
        _continued = true;
        Destroy();
        SoundControllerInUI.PlayAudioClip(ClickClip);
        SceneLoader.LoadScene(NextSceneName);
    }
}
