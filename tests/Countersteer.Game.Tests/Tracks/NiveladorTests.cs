/*
 * Checks the level rule of Nivelador on a bare headless host, with no track or physics: the tests
 * turn the platform by hand and step the frames. The constructor builds a light, a hidden seconds
 * label, a blocker and a tilted platform, and hands the first three to the component before any
 * frame runs. From there the tests follow the bounds of the level band, the ten-second streak and
 * the text it shows.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.UI;
using Countersteer.Game.Race.Setpieces;

namespace Countersteer.Game.Tests.Tracks;

public sealed class NiveladorTests
{
    private readonly HeadlessHost _host = new();
    private readonly Nivelador _level;
    private readonly SceneObject _blocker;
    private readonly TextLabel _text;
    private readonly UiImage _light;

    public NiveladorTests()
    {
        var scene = _host.Runtime.Scenes.CreateEmpty("Level");
        var canvas = UiFactory.CreateCanvas(scene);
        _light = UiFactory.CreateImage(canvas.SceneObject, "Light", Color.White);
        _text = UiFactory.CreateLabel(canvas.SceneObject, "Seconds", "10");
        _text.SceneObject.SetActive(false);
        _blocker = scene.CreateObject("Blocker");
        var platform = scene.CreateObject("Platform");
        // Starts well out of level, so the first step must show the not-level colour and leave the
        // label hidden.
        platform.Transform.Rotation = Tilt(30f);
        _level = platform.AddComponent<Nivelador>();
        _level.ColorNivelador = _light;
        _level.tiempoNIvelador = _text;
        _level.bloqueadorNivelador = _blocker;
    }

    /// <summary>
    /// The fixed 35 degree heading makes sure the pitch is read correctly on an object that is also
    /// turned.
    /// </summary>
    private static Quaternion Tilt(float degrees) => MathUtil.FromEulerDegrees(new Vector3(degrees, 35f, 0f));

    private void TiltTo(float degrees) => _level.Transform.Rotation = Tilt(degrees);

    /// <summary>
    /// The band wraps through zero: 352 is 360 - 8, so 352.5 is level while 352 itself is not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(7.99f, true)]
    [InlineData(8f, false)]
    [InlineData(8.01f, false)]
    [InlineData(180f, false)]
    [InlineData(351.99f, false)]
    [InlineData(352f, false)]
    [InlineData(352.5f, true)]
    [InlineData(360f, true)]
    public void LevelMeansWithinEightDegreesBothBoundsExcluded(float x, bool level) =>
        Assert.Equal(level, Nivelador.IsLevel(x));

    /// <summary>
    /// Negative tilts try the wrapped side: -7.5 corresponds to 352.5 and is level, -12 to 348 and
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(-7.5f, true)]
    [InlineData(12f, false)]
    [InlineData(-12f, false)]
    public void TheIndicatorReadsTheObjectsTiltAboutItsOwnXAxis(float tilt, bool level)
    {
        TiltTo(tilt);
        _host.Step();
        Assert.Equal(level ? Nivelador.LevelColor : Nivelador.NotLevelColor, _light.Color);
        Assert.Equal(level, _level.encendido);
        Assert.Equal(level, _text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TenUnbrokenLevelSecondsRemoveTheBlockerAndAfterThatNothingChanges()
    {
        _host.Step();
        Assert.Equal(Nivelador.NotLevelColor, _light.Color);
        Assert.False(_text.SceneObject.ActiveSelf);

        TiltTo(2f);
        // About 9.9 s are left here, which rounds to 10; four seconds later about 5.9 are left,
        // which rounds to 6.
        _host.RunSeconds(0.1f);
        Assert.Equal("10", _text.Text);
        _host.RunSeconds(4f);
        Assert.Equal("6", _text.Text);

        // Tipping out of level breaks the streak; the next level frame starts ten seconds afresh.
        TiltTo(-9f);
        _host.Step();
        Assert.False(_level.encendido);
        Assert.Equal(Nivelador.NotLevelColor, _light.Color);
        TiltTo(-3f);
        _host.Step();
        Assert.True(_level.encendido);
        var began = _level.time;
        // With roughly 0.1 s to go the text already rounds to 0, yet the blocker must still be
        // there: the time decides, not the text.
        _host.RunSeconds(9.9f);
        Assert.True(_blocker.ActiveSelf);
        Assert.Equal("0", _text.Text);
        _host.RunSeconds(0.2f);
        Assert.False(_blocker.ActiveSelf);
        Assert.True(_level.conseguido);
        Assert.Equal("GOT IT!!!!", _text.Text);
        Assert.InRange(_host.Runtime.Time.Seconds - began, 10f, 10.2f);

        // Once the goal is met, even a steep tilt must leave the colour, text and blocker as they
        // are.
        TiltTo(40f);
        _host.RunSeconds(1f);
        Assert.Equal(Nivelador.LevelColor, _light.Color);
        Assert.Equal("GOT IT!!!!", _text.Text);
        Assert.False(_blocker.ActiveSelf);
        Assert.Empty(_host.LogCapture.Entries);
    }

    [Fact]
    public void TheCountdownTextIsWhatF0Shows()
    {
        // Steps through 0.0 to 10.0 in tenths, which takes in the halves such as 2.5, where the
        // way of rounding matters.
        for (var tenths = 0; tenths <= 100; tenths++)
        {
            var seconds = tenths / 10f;
            Assert.Equal(seconds.ToString("F0", CultureInfo.InvariantCulture), Nivelador.SecondsLeftText(seconds));
        }
    }
}
