using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Race;

/// <summary>The big countdown over the track: whole seconds left, then "GO!" once the race starts.</summary>
public sealed class CountdownDisplay : Component
{
    public TextLabel? Text;
    public float Seconds = 3f;

    /// <summary>Seconds to the release from another clock (a network race's); none counts from the showing.</summary>
    [NotCloned] public Func<double>? SecondsLeft;

    /// <summary>
    /// Built once, indexed by the digit shown, so frames format no numbers.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private double _shownAt;

    protected override void OnActivated() => _shownAt = Time.Now;

    protected override void OnFrame()
    {
        if (Text is null) return;
        var left = SecondsLeft is { } fromClock ? (float)fromClock() : Seconds - (float)(Time.Now - _shownAt);
        var whole = (int)Maths.Ceiling(left);
        Text.Text = whole >= 1 && whole < Numbers.Length ? Numbers[whole] : "GO!";
    }
}
