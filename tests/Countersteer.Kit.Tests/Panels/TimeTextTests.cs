using Countersteer.Kit.Panels;

namespace Countersteer.Kit.Tests.Panels;

public sealed class TimeTextTests
{
    [Theory]
    [InlineData(75.5f, "01:15:50")]
    [InlineData(0f, "00:00:00")]
    [InlineData(-75.5f, "01:15:50")] // of the absolute value
    [InlineData(3725.25f, "62:05:25")] // minutes are not wrapped into hours
    [InlineData(59.999f, "00:59:99")] // hundredths are cut, not rounded up
    public void RaceTimesReadAsMinutesSecondsAndHundredths(float seconds, string expected) =>
        Assert.Equal(expected, TimeText.Format(seconds));
}
