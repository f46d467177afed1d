/*
 * Lays out the title screen over the showroom and leaves its behaviour to one AttentionUI
 * component, which receives the click sound, the next scene's name and both prompt objects. Build
 * only creates and connects objects, so what happens on a key press or touch is decided in that
 * component.
 */
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Menus.Ui;

namespace Countersteer.Game.Content;

/// <summary>The start screen: the showroom under the title and a "press any key" prompt that leads to the main menu.</summary>
public static class StartScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "StartScene";

    /// <summary>The keyboard platforms' prompt.</summary>
    public const string PcPrompt = "PRESS ANY KEY TO START";

    /// <summary>The touch platforms' prompt.</summary>
    public const string MobilePrompt = "TOUCH THE SCREEN TO START";

    /// <summary>Builds the scene.</summary>
    public static void Build(Scene scene)
    {
        // The returned car stand is ignored, as this screen puts no model of its own there.
        MenuShowroom.Build(scene);
        var canvas = UiFactory.CreateCanvas(scene, "StartCanvas").SceneObject;
        // The shade fills the canvas, so it is kept from taking pointer input across the whole
        // screen.
        Widgets.Panel(canvas, "Shade", PanelStyle.Scrim, at: Place.Fill()).ReceivesPointer = false;
        Widgets.Text(canvas, "Title", "COUNTERSTEER", TextStyle.Display.Sized(TextSize.Hero),
            at: Place.At(new(0.5f, 0.2f), x: 0f, y: 0f, width: 1000f, height: 96f));
        // Shares the title's anchor and is offset by 70, so the two move together when the screen
        // size changes.
        Widgets.Text(canvas, "Subtitle", "DRIFT  ·  RACE  ·  REPEAT", TextStyle.Body.In(Palette.Accent).Heavy().Centred(),
            at: Place.At(new(0.5f, 0.2f), x: 0f, y: 70f, width: 600f, height: 30f));
        var pc = Widgets.Text(canvas, "PCText", PcPrompt, TextStyle.Value.Centred(),
            at: Place.At(new(0.5f, 0.84f), x: 0f, y: 0f, width: 700f, height: 40f)).SceneObject;
        // Occupies the same rectangle as the PC prompt, so the two would overlap if shown
        // together.
        var mobile = Widgets.Text(canvas, "MobileText", MobilePrompt, TextStyle.Value.Centred(),
            at: Place.At(new(0.5f, 0.84f), x: 0f, y: 0f, width: 700f, height: 40f)).SceneObject;
        var attention = canvas.AddComponent<AttentionUI>();
        attention.ClickClip = UiClips.ButtonClick;
        // Must be a name registered with the runtime; GameContent registers this one.
        attention.NextSceneName = MainMenuScene.Name;
        attention.PCTextObject = pc;
        attention.MobileTextObject = mobile;
    }
}
