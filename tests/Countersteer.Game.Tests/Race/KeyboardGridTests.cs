using Countersteer.Game.Content;
using Countersteer.Kit;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// A keyboard player who reacts to the road (<see cref="KeyboardPlayer"/>: arrows and space only, carrying
/// speed into a bend, a handbrake flick, steering taps to hold the slide) banks a drift from every slot of
/// a three-AI grid. The tracks here are those where it does with every car over three seeds; on the
/// others some slots still bank nothing (the bench's drift-grid --player keys lists them and what ended
/// their drifts: on Harbour Loop a slide run on through the long sweeper into its far barrier).
/// </summary>
[Collection("Game statics")]
public sealed class KeyboardGridTests
{
    public static TheoryData<string, string> Drives()
    {
        var data = new TheoryData<string, string>();
        TestHost.Start(attach: GameContent.Register);
        foreach (var track in new[] { "Track03", "Track06" })
            foreach (var car in SettingsAccess.GameSettings.Cars)
                data.Add(track, car.CarCaption!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void AReactingKeyPlayerBanksFromEverySlotOfAThreeAiGrid(string track, string car)
    {
        TestHost.Start(attach: GameContent.Register);
        var trackPreset = SettingsAccess.GameSettings.Tracks.Single(t => t.SceneName == track);
        var carPreset = SettingsAccess.GameSettings.Cars.Single(c => c.CarCaption == car);
        var lost = new List<string>();
        for (var slot = 0; slot < 4; slot++)
        {
            var run = GridRace.Run(trackPreset, carPreset, script: null, slot, ais: 3, seconds: 24, seed: 1);
            Assert.True(run.Flicks > 0, $"slot {slot}: the player never pulled the handbrake");
            if (run.Total <= 0f) lost.Add($"slot {slot}: {run.Why}");
        }
        Assert.True(lost.Count == 0, $"{car} on {track} banked nothing from {string.Join("; ", lost)}");
    }
}
