/*
 * Fills a runtime's scene and resource registries by name, handing over builder methods for scenes
 * and templates. Register must finish before the settings asset is first loaded, because that load
 * checks the car and track records against what is registered by then.
 */
using Countersteer.Engine;
using Countersteer.Game.Ads;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Content.Tracks;
using Countersteer.Game.Menus;
using Countersteer.Kit;
using Countersteer.Kit.Scenes;

namespace Countersteer.Game.Content;

/// <summary>Registers the game's scenes and assets with a runtime.</summary>
public static class GameContent
{
    /// <summary>The scene a plain start opens.</summary>
    public static string StartScene => Content.StartScene.Name;

    /// <summary>Registers every scene builder and resource.</summary>
    public static void Register(Runtime runtime)
    {
        runtime.Resources.AddAssembly(typeof(GameContent).Assembly);
        KitContext.Attach(runtime);
        runtime.Preferences.SaveFailed += message => SaveProblemNotice.Raise(runtime, message);
        // Registers only a factory, so this can precede the tracks and cars its check looks up;
        // loading settings between these calls would log false problems.
        ContentCheck.RegisterCheckedSettings(runtime);
        runtime.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        // Qualified because plain StartScene here means the string property above, not the scene
        // class.
        runtime.Scenes.Register(Content.StartScene.Name, Content.StartScene.Build);
        runtime.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        runtime.Scenes.Register(AdsPreviewScene.Name, AdsPreviewScene.Build);
        runtime.Scenes.Register(GarageScene.Name, GarageScene.Build);
        runtime.Scenes.Register(DriftRegimeUIScene.Name, DriftRegimeUIScene.Build);
        TrackScenes.Register(runtime);
        MenuResources.Register(runtime);
        CarTemplates.Register(runtime);
        CarPicture.Register(runtime);
        Sounds.CarSounds.Register(runtime);
        runtime.Resources.Register("LoadingScreenUI", LoadingScreen.BuildTemplate);
        // Static, so unlike the registrations around it this is shared by all runtimes in the
        // process.
        SceneLoader.Dresser = Screens.LoadingScreenDress.Dress;
        runtime.Resources.Register(Multiplayer.NickNameLabelTemplate.Name, Multiplayer.NickNameLabelTemplate.Build);
    }
}
