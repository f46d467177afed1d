using Countersteer.Kit;
using Countersteer.Ads;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Ads;
using Countersteer.Game.Content;
using Countersteer.Game.Menus;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Menus;

/// <summary>The real main menu scene on a fresh profile and a deterministic house ad network.</summary>
internal sealed class MainMenuRig
{
    /// <param name="ads">the house network's settings (quick loads and short adverts by default)</param>
    /// <param name="profileFolder">a folder for the player's data, which then lives on disk</param>
    public MainMenuRig(AdSettings? ads = null, string? profileFolder = null)
    {
        Network = new AdNetwork(ads ?? new AdSettings { InlineDispatch = true, LoadDelaySeconds = 1.5, FullScreenSeconds = 3, VideoSeconds = 2 });
        AdNetwork.Use(Network);
        HouseAds.Stock(Network);
        Host = TestHost.Start(attach: GameContent.Register, profileFolder: profileFolder);
    }

    public AdNetwork Network { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public WindowsController Controller => WindowsController.Instance!;

    public MainMenuUI Menu => Runtime.FindComponent<MainMenuUI>()!;

    /// <summary>Loads the main menu and runs until its main window has shown (before the advert has loaded).</summary>
    public MainMenuRig Open()
    {
        // Not a first start: the nickname dialog stays closed over the menu.
        if (string.IsNullOrEmpty(ProfileStore.NickName)) ProfileStore.NickName = "Tester";
        Runtime.Scenes.LoadNow(MainMenuScene.Name);
        Host.RunSeconds(0.7f);
        return this;
    }

    public Button ButtonNamed(string name) => Runtime.FindByName(name)!.GetComponent<Button>()!;

    public void Click(string name) => Host.ClickOn(ButtonNamed(name));

    public T Window<T>(string name) where T : Window => Runtime.FindByName(name)!.GetComponent<T>()!;
}
