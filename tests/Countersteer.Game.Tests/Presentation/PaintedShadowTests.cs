/*
 * Checks that HideObjectIfShadowsEnabled keeps painted shadows visible only at quality levels
 * without real shadows. The test walks the static quality option through its levels and reads the
 * objects right after each change, without stepping a frame.
 */
using Countersteer.Engine;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit;

namespace Countersteer.Game.Tests.Presentation;

[Collection("Game statics")]
public sealed class PaintedShadowTests
{
    [Fact]
    public void PaintedShadowsShowOnlyWhileTheQualityLevelDrawsNoShadows()
    {
        using var rig = new PresentationRig();
        OptionsStore.CurrentQuality = 0;
        SceneObject Shadow(string name) => rig.Make(name, o => o.AddComponent<HideObjectIfShadowsEnabled>());
        var shadows = new List<SceneObject> { Shadow("A"), Shadow("B") };
        Assert.All(shadows, s => Assert.True(s.ActiveSelf));

        OptionsStore.CurrentQuality = 2;
        Assert.All(shadows, s => Assert.False(s.ActiveSelf));
        // Make ends by switching the object on, so a shadow created at this level has to switch
        // itself off again as it wakes.
        shadows.Add(Shadow("MadeWithShadowsOn"));
        Assert.False(shadows[2].ActiveSelf);

        OptionsStore.CurrentQuality = 1; // the lowest level that still draws shadows
        Assert.All(shadows, s => Assert.False(s.ActiveSelf));

        OptionsStore.CurrentQuality = 0;
        Assert.All(shadows, s => Assert.True(s.ActiveSelf));

        rig.Runtime.Destroy(shadows[0]);
        // The step lets the destruction finish before the option changes again.
        rig.Host.Step();
        OptionsStore.CurrentQuality = 2; // a destroyed shadow has let go of the option event
        Assert.False(shadows[1].ActiveSelf);
        Assert.Empty(rig.Errors);
    }
}
