using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Menus.Ui;

/// <summary>
/// Every color the game's screens use, named by what it is for. A screen picks from here instead of
/// writing color values, so the HUD, the race screens and the menus stay one family.
/// </summary>
public static class Palette
{
    /// <summary>Main text on dark ground.</summary>
    public static readonly Color Text = Color.White;

    /// <summary>Captions, units and secondary lines.</summary>
    public static readonly Color TextDim = new(0.8f, 0.8f, 0.85f);

    /// <summary>The accent: titles, scores, the figure that matters on a panel.</summary>
    public static readonly Color Accent = new(1f, 0.8f, 0.25f);

    /// <summary>A figure that improved.</summary>
    public static readonly Color Better = new(0.35f, 0.85f, 0.4f);

    /// <summary>A figure that fell short.</summary>
    public static readonly Color Worse = new(0.9f, 0.35f, 0.3f);

    /// <summary>See-through panels laid over the race (HUD read-outs, rating rows).</summary>
    public static readonly Color HudPanel = new(0f, 0f, 0f, 0.45f);

    /// <summary>Solid windows and dialogs (pause menu, result screen, message box).</summary>
    public static readonly Color Window = new(0.09f, 0.11f, 0.15f, 0.96f);

    /// <summary>Full-screen dimming behind a window.</summary>
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.55f);

    /// <summary>Behind the result screen: darker, so the race's read-outs around it fall back.</summary>
    public static readonly Color ResultScrim = new(0f, 0f, 0f, 0.72f);

    /// <summary>Opaque full-screen ground of a menu.</summary>
    public static readonly Color Backdrop = new(0.08f, 0.1f, 0.14f);

    /// <summary>Stripe of the even rows of a table (first, third …).</summary>
    public static readonly Color RowEven = new(1f, 1f, 1f, 0.07f);

    /// <summary>Stripe of the odd rows of a table.</summary>
    public static readonly Color RowOdd = new(1f, 1f, 1f, 0.03f);

    /// <summary>The empty part of a gauge bar.</summary>
    public static readonly Color Gauge = new(1f, 1f, 1f, 0.15f);

    /// <summary>The filled part of a gauge bar (the revs).</summary>
    public static readonly Color GaugeFill = new(0.95f, 0.45f, 0.2f);

    /// <summary>On-screen touch pads.</summary>
    public static readonly Color Pad = new(1f, 1f, 1f, 0.22f);

    /// <summary>Captions on touch pads.</summary>
    public static readonly Color PadText = new(1f, 1f, 1f, 0.8f);

    /// <summary>A card on a window (a track of the list, a garage panel).</summary>
    public static readonly Color Card = new(0.14f, 0.165f, 0.21f);

    /// <summary>The frame of the card that is chosen.</summary>
    public static readonly Color CardChosen = new(1f, 0.8f, 0.25f, 0.9f);

    /// <summary>The tint of a picture of locked content.</summary>
    public static readonly Color LockedPicture = new(0.62f, 0.62f, 0.66f);

    /// <summary>The badge behind a lock mark or a price.</summary>
    public static readonly Color LockBadge = new(0.05f, 0.06f, 0.08f, 0.85f);

    /// <summary>The go button of a shop: select, race.</summary>
    public static readonly Color ShopGo = new(0.35f, 0.82f, 0.42f);

    /// <summary>The buy button of a shop.</summary>
    public static readonly Color ShopBuy = new(1f, 0.78f, 0.22f);

    /// <summary>The button of content that cannot be had yet.</summary>
    public static readonly Color ShopLocked = new(0.45f, 0.46f, 0.5f);

    /// <summary>A see-through bar along the top or bottom of a screen over the 3D showroom.</summary>
    public static readonly Color Bar = new(0.05f, 0.06f, 0.09f, 0.78f);

    /// <summary>The highlight behind the active tab of a card.</summary>
    public static readonly Color TabChosen = new(0.95f, 0.45f, 0.2f);

    /// <summary>The ring around the chosen colour of the paint panel.</summary>
    public static readonly Color ChosenRing = Color.White;

    /// <summary>The player's own row in the live rating.</summary>
    public static readonly Color HudRowPlayer = new(0.95f, 0.6f, 0.15f, 0.55f);

    /// <summary>The track line of a map (minimap, loading screen).</summary>
    public static readonly Color MapTrack = new(1f, 1f, 1f, 0.55f);

    /// <summary>Another car's dot on the minimap.</summary>
    public static readonly Color MapCar = new(0.85f, 0.9f, 1f);

    /// <summary>The player's dot on the minimap and the marker over the player's car.</summary>
    public static readonly Color MapPlayer = new(1f, 0.55f, 0.1f);

    /// <summary>The see-through band the main menu's column stands on, over the showroom.</summary>
    public static readonly Color MenuBand = new(0.05f, 0.06f, 0.09f, 0.78f);

    /// <summary>A menu button at rest (dark, so the accent button stands out).</summary>
    public static readonly Color MenuButton = new(0.16f, 0.18f, 0.24f, 0.95f);

    /// <summary>Text on the accent-coloured button.</summary>
    public static readonly Color OnAccent = new(0.1f, 0.08f, 0.04f);

    /// <summary>The stripe of a content lock (a locked track or car).</summary>
    public static readonly Color Locked = new(0.55f, 0.58f, 0.65f);

    /// <summary>The stripe of a table row by its index.</summary>
    public static Color Row(int index) => index % 2 == 0 ? RowEven : RowOdd;
}
