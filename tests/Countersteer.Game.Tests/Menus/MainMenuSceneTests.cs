using Countersteer.Game.Menus;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class MainMenuSceneTests
{
    [Fact]
    public void TheMainWindowOpensOnLoad()
    {
        var rig = new MainMenuRig().Open();
        Assert.Same(rig.Menu, rig.Controller.CurrentWindow);
    }
}
