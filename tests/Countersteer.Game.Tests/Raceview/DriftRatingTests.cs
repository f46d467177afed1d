/*
 * Changes the cars' scores directly and follows the rating panels as they take their new places.
 * PanelOf finds a car's panel by its statistics and Place computes where a zero-based rank
 * belongs, so the tests compare the two. Text, order and visibility change as soon as a score is
 * set, while positions slide over the following frames.
 */
using System.Numerics;
using Countersteer.Game.Raceview;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Tests.Raceview;

[Collection("Game statics")]
public sealed class DriftRatingTests
{
    private static Vector2 Place(DriftRatingOfPlayersUI ui, int index) => ui.FirstPanelPosition + ui.OffsetToNextPosition * index;

    private static DriftRatingPlayerUI PanelOf(DriftRatingOfPlayersUI ui, DriftStats stats) => ui.PanelCarStatisticsDict[stats];

    [Fact]
    public void EightCarsGetPanelsInRatingOrderWithPlacesBeyondSixHiddenAndSlideWhenScoresMove()
    {
        var rig = new RaceViewRig(ais: 7).Load();
        var ui = rig.Find<DriftRatingOfPlayersUI>();
        // A copy in starting order: the controller's own list is re-sorted as scores change, and
        // the indices below must keep meaning the same cars.
        var stats = rig.Controller.AllCarsStatistics.ToList();
        Assert.Equal(8, ui.PanelCarStatisticsDict.Count);
        Assert.False(ui.PlayerUIRef!.SceneObject.ActiveSelf);
        for (var i = 0; i < 8; i++)
        {
            var panel = PanelOf(ui, stats[i]);
            Assert.Equal(Place(ui, i), panel.Rect!.AnchoredPosition); // laid out at once
            Assert.Equal($"{i + 1}:{stats[i].PlayerName}", panel.PlayerNameText!.Text);
            Assert.Equal(i < 6, panel.SceneObject.ActiveSelf);
        }

        // The last two climb to the top; ties round to the even number.
        stats[7].SetTotalScore(1235.5f);
        stats[6].SetTotalScore(1234.5f);
        var leader = PanelOf(ui, stats[7]);
        var second = PanelOf(ui, stats[6]);
        Assert.Equal("1236", leader.ScoreText!.Text);
        Assert.Equal("2:" + stats[6].PlayerName, second.PlayerNameText!.Text);
        Assert.Equal("1234", second.ScoreText!.Text);
        Assert.True(leader.SceneObject.ActiveSelf);
        Assert.False(PanelOf(ui, stats[5]).SceneObject.ActiveSelf); // pushed down to place 8
        // Y grows with the place, so a leader still beyond place index 6 has hardly left its old
        // slot at index 7.
        Assert.True(leader.Rect!.AnchoredPosition.Y > Place(ui, 6).Y); // slides, does not jump

        // A climber first steps aside into the passing lane, then climbs beside the other panels.
        rig.Host.Step(10);
        var aside = leader.Rect.AnchoredPosition;
        // The sideways move is bounded by the width of the passing lane and comes before most of
        // the climb.
        Assert.True(aside.X > Place(ui, 7).X && aside.X <= Place(ui, 7).X + ui.PassingLane.X);
        rig.Host.Step(10);
        var between = leader.Rect.AnchoredPosition;
        Assert.True(between.Y < Place(ui, 7).Y && between.Y > Place(ui, 0).Y);

        // A new change stops the slides; each panel goes on from where it is.
        stats[5].SetTotalScore(2000f);
        // No frame has run since the last reading, so the panel may have moved by one frame's
        // travel at 60 frames per second at most.
        Assert.True(Vector2.Distance(between, leader.Rect.AnchoredPosition) <= ui.MovePanelSpeed * ui.LaneChangeFactor / 60f + 1e-3f);

        rig.Host.RunSeconds(2f);
        // Read again because the ranking is now 2000, 1235.5, 1234.5 and then the cars without
        // points, which makes the former leader second.
        var order = rig.Controller.AllCarsStatistics;
        for (var i = 0; i < order.Count; i++)
        {
            var panel = PanelOf(ui, order[i]);
            Assert.Equal(Place(ui, i), panel.Rect!.AnchoredPosition);
            Assert.Equal(i < 6, panel.SceneObject.ActiveSelf);
        }
        Assert.Equal("2:" + stats[7].PlayerName, leader.PlayerNameText!.Text);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(0, false)] // a lone single-player car gets no rating
    [InlineData(1, true)]
    public void TheRatingShowsOnlyWhenThereIsSomeoneToRankAgainst(int ais, bool shown)
    {
        var rig = new RaceViewRig(ais).Load();
        var ui = rig.Find<DriftRatingOfPlayersUI>();
        Assert.Equal(shown, ui.SceneObject.ActiveSelf);
        // Without rivals no panels are created at all; otherwise there is one for each AI car and
        // one for the player.
        Assert.Equal(shown ? ais + 1 : 0, ui.PanelCarStatisticsDict.Count);
    }
}
