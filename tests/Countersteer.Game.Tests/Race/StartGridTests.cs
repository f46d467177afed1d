using Countersteer.Game.Race;

namespace Countersteer.Game.Tests.Race;

public sealed class StartGridTests
{
    [Theory]
    [InlineData(2, new[] { 1, 2 }, 4, 1)] // a number within the grid takes its own slot
    [InlineData(5, new[] { 1, 2, 5 }, 4, 2)] // beyond the grid: the first slot nobody holds, not 5 wrapped onto 1's
    [InlineData(6, new[] { 1, 5, 6 }, 4, 2)] // the second such player takes the second free slot
    [InlineData(5, new[] { 2, 3, 4, 5 }, 4, 0)]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 }, 4, -1)] // more players than slots
    public void APlayerNumberBeyondTheGridTakesAFreeSlot(int number, int[] room, int slots, int expected)
    {
        Assert.Equal(expected, StartGrid.SlotFor(number, room, slots));
    }
}
