
namespace Countersteer.Game.Tests.Race;

[Collection("Game statics")]
public sealed class RatingTests
{
    [Fact]
    public void TheRatingIsAStableDescendingOrderSortedInItsOwnList()
    {
        var race = new RaceFixture();
        RaceFixture.LaunchSingleRace();
        race.Load();
        var controller = race.Controller;
        var changes = 0;
        controller.RatingOfPlayersChanged += () => changes++;
        var s = controller.AllCarsStatistics.ToArray(); // grid order, all at 0

        var before = controller.AllCarsStatistics;
        s[0].SetTotalScore(0f); // unchanged total: no notification at all
        controller.CheckRatingOfPlayers();
        Assert.Same(before, controller.AllCarsStatistics);
        Assert.Equal(1, changes);

        s[2].SetTotalScore(500f); // overtakes two at once
        Assert.Equal(new[] { s[2], s[0], s[1], s[3] }, controller.AllCarsStatistics);
        Assert.Same(before, controller.AllCarsStatistics); // sorted where it is, nothing allocated

        s[3].SetTotalScore(500f); // a tie never swaps places
        Assert.Equal(new[] { s[2], s[3], s[0], s[1] }, controller.AllCarsStatistics);
        Assert.Equal(3, changes);

        s[1].SetTotalScore(0.5f); // moves up past the zeros only
        Assert.Equal(new[] { s[2], s[3], s[1], s[0] }, controller.AllCarsStatistics);
        s[1].SetTotalScore(0.25f); // still in order: nothing moves
        controller.CheckRatingOfPlayers();
        Assert.Equal(new[] { s[2], s[3], s[1], s[0] }, controller.AllCarsStatistics);
        Assert.Same(before, controller.AllCarsStatistics);
    }
}
