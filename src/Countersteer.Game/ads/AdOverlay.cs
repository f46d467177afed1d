using System.Numerics;
using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Content.Tracks;
using Countersteer.Kit;

namespace Countersteer.Game.Ads;

/// <summary>
/// Draws what the ad network has on screen, on a top-most canvas that survives scene loads: a
/// full-screen house advert with a close button, a bonus video with its progress bar and a close
/// button that forfeits the reward, and the banner strip at the bottom edge. While an advert
/// covers the screen it takes the pointer (nothing beneath can be hit) and Escape closes it. It
/// also moves a manual-clock network on by the real frame time, so adverts never follow the time scale.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Sort order of the overlay's canvas: above every scene's UI.</summary>
    public const int CanvasOrder = 10_000;

    private const int MaxCountdown = 60;
    private static readonly string[] Countdowns = BuildCountdowns();

    [NotCloned] private SceneObject _cover = null!;
    [NotCloned] private UiImage _card = null!;
    [NotCloned] private UiImage _stripe = null!;
    [NotCloned] private UiImage _car = null!;
    [NotCloned] private TextLabel _headline = null!;
    [NotCloned] private TextLabel _tagline = null!;
    [NotCloned] private TextLabel _sponsor = null!;
    [NotCloned] private Button _close = null!;
    [NotCloned] private TextLabel _closeCaption = null!;
    [NotCloned] private Button _visit = null!;
    [NotCloned] private SceneObject _progress = null!;
    [NotCloned] private UiImage _progressFill = null!;
    [NotCloned] private TextLabel _countdown = null!;
    [NotCloned] private SceneObject _banner = null!;
    [NotCloned] private UiImage _bannerBack = null!;
    [NotCloned] private TextLabel _bannerText = null!;
    [NotCloned] private string? _shownCreative;
    [NotCloned] private string? _shownBanner;

    /// <summary>What was on screen at this frame's step.</summary>
    public AdScreen Screen { get; private set; }

    /// <summary>Whether an advert covers the screen (keyboard handlers beneath should stand still).</summary>
    public bool IsCovering => Screen.Showing != AdShowing.None;

    /// <summary>The close button (tests click it).</summary>
    public Button CloseButton => _close;

    /// <summary>The full-screen panel's object.</summary>
    public SceneObject Cover => _cover;

    /// <summary>The banner strip's object.</summary>
    public SceneObject BannerObject => _banner;

    /// <summary>The progress bar's fill.</summary>
    public UiImage ProgressFill => _progressFill;

    /// <summary>The runtime's overlay, created among the survivors on first use.</summary>
    public static AdOverlay Ensure(Runtime runtime)
    {
        var overlay = runtime.GetService<AdOverlay>();
        if (overlay is { IsAlive: true }) return overlay;
        var obj = runtime.Scenes.Survivors.CreateObject("AdOverlay");
        obj.AddComponent<ScreenCanvas>().SortOrder = CanvasOrder;
        overlay = obj.AddComponent<AdOverlay>();
        // A scene without its own router still lets the player close an advert.
        obj.AddComponent<PointerRouter>();
        runtime.SetService(overlay);
        return overlay;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        var root = SceneObject;
        _bannerBack = UiFactory.CreateImage(root, "AdBanner", Color.White);
        _bannerBack.Rect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(BannerStrip.Width, BannerStrip.Height));
        _banner = _bannerBack.SceneObject;
        _bannerText = Label(_banner, "AdBannerText", "", 18f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 40f));
        _bannerText.Bold = true;
        _cover = UiFactory.CreateImage(root, "AdCover", new Color(0f, 0f, 0f, 0.7f)).SceneObject;
        _cover.GetComponent<RectTransform>()!.Stretch();
        _card = UiFactory.CreateImage(_cover, "AdCard", Color.White);
        _card.CornerRadius = 18f;
        _card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 540f));
        var card = _card.SceneObject;
        _stripe = UiFactory.CreateImage(card, "AdArt", Color.White);
        _stripe.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 90f));
        // The advertised car (or track) itself, standing on the art's stripe.
        _car = UiFactory.CreateImage(_stripe.SceneObject, "AdCar", Color.White);
        _car.KeepAspect = true;
        _car.ReceivesPointer = false;
        _car.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(CarPicture.Width * 0.7f, CarPicture.Height * 0.7f));
        _sponsor = Label(card, "AdSponsor", "HOUSE AD · COUNTERSTEER", 18f, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(600f, 30f));
        _headline = Label(card, "AdHeadline", "", 72f, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(820f, 90f));
        _headline.Bold = true;
        _tagline = Label(card, "AdTagline", "", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(800f, 40f));
        _visit = UiFactory.CreateButton(card, "AdVisit", "See it in the garage", 24f);
        _visit.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(320f, 56f));
        _visit.AddBuiltInListener(Visit);
        _close = UiFactory.CreateButton(card, "AdClose", "Close", 22f);
        _close.Rect().Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(200f, 48f));
        _close.AddBuiltInListener(CloseAd);
        _closeCaption = _close.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        _progress = UiFactory.CreateImage(card, "AdProgress", new Color(0f, 0f, 0f, 0.45f)).SceneObject;
        _progress.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(820f, 18f));
        _progressFill = UiFactory.CreateImage(_progress, "AdProgressFill", Color.White);
        _progressFill.Rect().Stretch();
        _countdown = Label(card, "AdCountdown", "", 20f, new Vector2(0f, 1f), new Vector2(40f, -52f), new Vector2(500f, 28f));
        _countdown.Align = TextAlign.Left;

        _cover.SetActive(false);
        _banner.SetActive(false);
    }

    /// <summary>
    /// Before anything else sees this frame's keys: an advert that covers the screen is the top-most
    /// thing there is, so back closes it (when it may close) and every press is its own, never the
    /// menu's under it.
    /// </summary>
    protected override void OnInput()
    {
        var network = HouseAds.Network;
        if (network.Screen.Showing == AdShowing.None) return;
        var input = Input;
        var back = input.Take(Key.Escape) | input.Take(Key.Back) | input.Take(PadButton.East);
        input.TakeAll();
        if (back && network.Screen.CanClose) network.CloseCovering();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var network = HouseAds.Network;
        if (network.Settings.ManualClock) network.Advance(Time.RealDelta);
        var screen = network.Screen;
        Screen = screen;
        ShowCover(screen);
        ShowBanner(screen);
    }

    private void ShowCover(in AdScreen screen)
    {
        var covering = screen.Showing != AdShowing.None;
        if (_cover.ActiveSelf != covering) _cover.SetActive(covering);
        if (!covering)
        {
            _shownCreative = null;
            return;
        }
        if (!ReferenceEquals(_shownCreative, screen.Creative))
        {
            _shownCreative = screen.Creative;
            var creative = HouseAds.Find(screen.Creative);
            _card.Color = creative.Background;
            _stripe.Color = creative.Accent;
            _car.Sprite = PictureOf(creative.Name);
            _car.SceneObject.SetActive(_car.Sprite is not null);
            _headline.Text = creative.Headline;
            _headline.Color = Color.White;
            _tagline.Text = creative.Tagline;
            _tagline.Color = Color.White;
            _sponsor.Color = creative.Accent;
            _progressFill.Color = creative.Accent;
            _countdown.Color = Color.White;
        }
        var video = screen.Showing == AdShowing.BonusVideo;
        if (_progress.ActiveSelf != video) _progress.SetActive(video);
        if (_countdown.SceneObject.ActiveSelf != video) _countdown.SceneObject.SetActive(video);
        if (video)
        {
            _progressFill.Fill = screen.Progress;
            // The car drives across the art while the video plays.
            _car.Rect().AnchoredPosition = new Vector2((screen.Progress - 0.5f) * 700f, 0f);
            _countdown.Text = screen.Finished ? "Reward earned" : Countdowns[Math.Clamp(screen.SecondsLeft, 0, MaxCountdown)];
            _closeCaption.Text = screen.Finished ? "Close" : "Skip (no reward)";
        }
        else
        {
            _closeCaption.Text = "Close";
            _car.Rect().AnchoredPosition = Vector2.Zero;
        }
    }

    private void ShowBanner(in AdScreen screen)
    {
        var visible = screen.BannerCreative is not null;
        if (_banner.ActiveSelf != visible) _banner.SetActive(visible);
        if (!visible || ReferenceEquals(_shownBanner, screen.BannerCreative)) return;
        _shownBanner = screen.BannerCreative;
        var creative = HouseAds.Find(screen.BannerCreative);
        _bannerBack.Color = creative.Accent;
        _bannerText.Text = creative.Banner;
        _bannerText.Color = creative.Background;
    }

    /// <summary>The picture of what a creative advertises: a car's showroom model or a track's layout; none for a name that is neither.</summary>
    public static string? PictureOf(string name)
    {
        if (!KitContext.IsAttached) return null;
        var game = SettingsAccess.GameSettings;
        foreach (var car in game.Cars)
            if (car.CarCaption == name) return CarPicture.Id(car.Name);
        foreach (var track in game.Tracks)
            if (track.TrackName == name && track.SceneName is { } scene) return TrackLayoutImage.PictureId(scene);
        return null;
    }

    private void CloseAd() => HouseAds.Network.CloseCovering();

    private void Visit() => HouseAds.Network.VisitAdvertiser();

    private static TextLabel Label(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = UiFactory.CreateLabel(parent, name, text, size, TextAlign.Centre);
        label.Rect().Place(anchor, position, box);
        return label;
    }

    private static string[] BuildCountdowns()
    {
        var texts = new string[MaxCountdown + 1];
        for (var i = 0; i <= MaxCountdown; i++) texts[i] = $"Reward in {i} s";
        return texts;
    }
}
