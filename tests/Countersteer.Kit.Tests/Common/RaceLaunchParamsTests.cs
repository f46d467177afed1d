/*
 * Checks where a race gets its parameters: from debug defaults and the default regime when nothing
 * was chosen, or from the chosen car and track. The choice lives in static properties, which
 * attaching the kit to a runtime clears; the rig does so for each test.
 */
namespace Countersteer.Kit.Tests.Common;

[Collection("Kit statics")]
public sealed class RaceLaunchParamsTests
{
    private readonly KitRig _rig = new(Fixtures.Shop);

    [Fact]
    public void ASceneOpenedDirectlyHasNoParametersAndDebugDefaults()
    {
        Assert.False(RaceLaunchParams.HasLoadingParams);
        Assert.Null(RaceLaunchParams.SelectedColor);
        Assert.Equal(RaceLaunchParams.DebugLapsCount, RaceLaunchParams.LapsCount);
        Assert.Same(SettingsAccess.GameSettings.DefaultRegimeSettings, RaceLaunchParams.RegimeSettings);
        Assert.Equal("Bot", RaceLaunchParams.BotName);
    }

    [Fact]
    public void TheMenusChoiceDecidesTheRace()
    {
        var game = SettingsAccess.GameSettings;
        RaceLaunchParams.PlayerCar = game.Cars[0];
        RaceLaunchParams.LoadingTrack = game.Tracks[0];
        RaceLaunchParams.IsMultiplayer = true;

        Assert.True(RaceLaunchParams.HasLoadingParams);
        // Both numbers come from the fixture's track T1, which sets two laps and four AI cars.
        Assert.Equal((2, 4), (RaceLaunchParams.LapsCount, RaceLaunchParams.AIsCount));
        Assert.Same(game.Tracks[0].RegimeSettings, RaceLaunchParams.RegimeSettings);
        // No colour was ever stored for this car, so its first one is selected.
        Assert.Same(game.Cars[0].AvailibleColors[0], RaceLaunchParams.SelectedColor);

        KitContext.Attach(_rig.Runtime); // a new attach forgets the last race's choice
        Assert.False(RaceLaunchParams.HasLoadingParams || RaceLaunchParams.IsMultiplayer);
        Assert.Null(RaceLaunchParams.LoadingTrack);
    }
}
