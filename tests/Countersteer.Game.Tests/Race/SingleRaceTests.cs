/*
 * Runs the track scene on a headless host and checks how a race is set up and started: grid order
 * and names, too few slots, the countdown, and cars placed in the scene itself. Launch parameters
 * and options are set before loading, because the field is built while the track loads. The tests
 * then advance time and read the outcome from the static GameController, the fixture's controller
 * and the captured log.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;
using Countersteer.Kit.Scenes;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// Cars, race flags and launch choices are static, so this class joins the other race tests in one
/// collection, which xUnit runs one after another.
/// </summary>
[Collection("Game statics")]
public sealed class SingleRaceTests
{
    [Theory]
    // The draws of each seed put the player, spawned first, on these slots (slot 0 included).
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(11, 2)]
    public void ASingleRaceFieldIsShuffledOntoTheGridAndBotsAreNamedBySlot(int seed, int expectedPlayerSlot)
    {
        // The expected slots depend on the order of random draws, so an extra draw before the
        // shuffle can change them without the shuffle being wrong.
        var race = new RaceFixture(seed: seed);
        RaceFixture.LaunchSingleRace();
        race.Load();

        var cars = GameController.AllCars;
        Assert.Equal(4, cars.Count); // the track's three AI cars and the player
        var player = GameController.PlayerCar!;
        Assert.NotNull(player.GetComponent<PlayerInput>());
        Assert.NotNull(player.GetComponent<AudioListener>());
        var slots = race.Controller.CarPositions;
        // The list follows grid order, not spawn order, so an index here is also a slot number.
        for (var i = 0; i < cars.Count; i++)
        {
            Assert.Equal(slots[i].Position, cars[i].Transform.Position);
            if (cars[i] == player) continue;
            Assert.Null(cars[i].GetComponent<PlayerInput>());
            Assert.Null(cars[i].GetComponent<AudioListener>());
            Assert.NotNull(cars[i].GetComponent<AiDriver>());
        }

        var stats = race.Controller.AllCarsStatistics;
        var playerSlot = cars.ToList().IndexOf(player);
        Assert.Equal(expectedPlayerSlot, playerSlot);
        for (var i = 0; i < cars.Count; i++)
        {
            // Bot numbers skip the player's slot: with seed 1 the player is on slot 2, giving
            // Bot_0, Bot_1, the nickname and Bot_3.
            var expected = i == playerSlot ? ProfileStore.NickName : $"Bot_{i}";
            Assert.Equal(expected, stats[i].PlayerName);
            Assert.True(stats[i].IsLocalCar);
        }
        Assert.Same(stats[playerSlot], race.Controller.PlayerCarStatistics);
        Assert.True(race.Host.LogCapture.Texts(LogLevel.Error).Count == 0, string.Join("\n", race.Host.LogCapture.Texts(LogLevel.Error)));
    }

    [Fact]
    public void WithAiOffOnlyThePlayerRacesAndTooFewSlotsLeaveCarsWhereTheyAre()
    {
        var race = new RaceFixture(slots: 1);
        RaceFixture.LaunchSingleRace();
        OptionsStore.EnableAI = false;
        race.Load();
        Assert.Single(GameController.AllCars);
        Assert.True(race.Host.LogCapture.Texts(LogLevel.Error).Count == 0, string.Join("\n", race.Host.LogCapture.Texts(LogLevel.Error)));

        var crowded = new RaceFixture(slots: 2);
        RaceFixture.LaunchSingleRace();
        // The option is static and was switched off above; with it on, three AI cars and the
        // player meet two slots.
        OptionsStore.EnableAI = true;
        crowded.Load();
        Assert.Contains("CarPositions less loaded cars count: CarPositions: 2, Loaded cars: 4", crowded.Host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void TheCountdownShowsThenReleasesTheCarsAfterTheStartCallback()
    {
        var race = new RaceFixture();
        RaceFixture.LaunchSingleRace();
        race.Load();
        var countdown = race.Controller.CountdownObject!;
        Assert.True(countdown.ActiveSelf); // the loader already reports loaded
        // Starts as null so that a callback that never ran fails the check below too, since
        // Assert.False rejects null.
        bool? startedInsideCallback = null;
        GameController.OnStartRaceAction += () => startedInsideCallback = GameController.RaceIsStarted;

        // Stopping at 2.9 and then 3.1 seconds brackets a start at about three.
        race.Host.RunSeconds(2.9f);
        Assert.False(GameController.RaceIsStarted);
        race.Host.RunSeconds(0.2f);
        Assert.True(GameController.RaceIsStarted);
        Assert.False(startedInsideCallback);
        Assert.True(countdown.ActiveSelf);
        // Now about 4.15 seconds in: the display outlives the start by up to roughly a second.
        race.Host.RunSeconds(1.05f);
        Assert.False(countdown.ActiveSelf);
        Assert.False(GameController.RaceIsEnded);

        // Raising the action directly ends the race without driving it to a finish.
        GameController.OnEndRaceAction!.Invoke();
        Assert.True(GameController.RaceIsEnded);
    }

    [Fact]
    public void TheCountdownWaitsForTheLoadingScreenToFadeOut()
    {
        var race = new RaceFixture();
        RaceFixture.LaunchSingleRace();
        // Goes through SceneLoader because the fixture's Load calls the runtime directly and would
        // not exercise the fade.
        SceneLoader.LoadScene(RaceFixture.TrackScene);
        Assert.True(race.Host.RunUntil(() => SceneLoader.IsLoaded, 300));
        var countdown = race.Controller.CountdownObject!;
        Assert.False(SceneLoader.IsScreenClear); // loaded, the screen still fading
        race.Host.Step(5);
        Assert.False(countdown.ActiveSelf);

        Assert.True(race.Host.RunUntil(() => SceneLoader.IsScreenClear, 300));
        race.Host.Step();
        Assert.True(countdown.ActiveSelf);
        // The three seconds count from the clear screen, not from the end of loading.
        race.Host.RunSeconds(2.9f);
        Assert.False(GameController.RaceIsStarted);
        race.Host.RunSeconds(0.2f);
        Assert.True(GameController.RaceIsStarted);
    }

    [Fact]
    public void ADebugStartKeepsTheScenesCarsAndWantsOnePlayerCar()
    {
        // No launch choice is made here; the fixture adds these cars before the controller, whose
        // creation must find them.
        var race = new RaceFixture(extra: scene =>
        {
            for (var i = 0; i < 2; i++)
            {
                var car = scene.Runtime.Instantiate(RaceFixture.CarTemplate("SceneCar"));
                car.Transform.Position = new System.Numerics.Vector3(i * 10f, 0.5f, 0f);
                // Both cars get player input, which causes the logged error; the first, at x = 0,
                // becomes the player's.
                car.AddComponent<PlayerInput>();
            }
        });
        race.Load();
        Assert.Equal(2, GameController.AllCars.Count);
        Assert.Equal(new System.Numerics.Vector3(0f, 0.5f, 0f), GameController.PlayerCar!.Transform.Position);
        Assert.Contains("CarControllers with UserControl script count > 1", race.Host.LogCapture.Texts(LogLevel.Error));

        // This car has no PlayerInput, so no player car can be found.
        var lonely = new RaceFixture(extra: scene => scene.Runtime.Instantiate(RaceFixture.CarTemplate("SceneCar")));
        lonely.Load();
        Assert.Contains("[Debug Scene] PlayerCar not found ", lonely.Host.LogCapture.Texts(LogLevel.Error));
    }
}

/// <summary>
/// Keeps the collection from running in parallel with others; the class is empty because xUnit only
/// needs the attribute.
/// </summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}
