using System.Collections;
using Countersteer.Engine;
using Countersteer.Engine.Routines;

namespace Countersteer.Game.Ads;

/// <summary>
/// The first small banner: on scaled time from its activation it shows at 20 s and every 60 s
/// after, and hides at 40 s and every 60 s after. Until 20 s it shows as a fresh banner does.
/// </summary>
public sealed class AdCargaBannerPeque : SmallBannerAd
{
    /// <summary>Seconds from activation to the first show.</summary>
    public const float FirstShowAt = 20f;

    /// <summary>Seconds from activation to the first hide.</summary>
    public const float FirstHideAt = 40f;

    /// <summary>Seconds between shows (and between hides).</summary>
    public const float Period = 60f;

    [NotCloned] private double _start;
    [NotCloned] private double _nextAt;

    /// <inheritdoc />
    protected override void AfterRequest()
    {
        _start = Time.Now;
        StartRoutine(Schedule());
    }

    // Times are counted from the start, not from the last call, so frame lengths never add up to drift.
    private IEnumerator Schedule()
    {
        var due = new WaitUntil(() => Time.Now >= _nextAt - 1e-6);
        for (var cycle = 0; ; cycle++)
        {
            _nextAt = _start + FirstShowAt + cycle * Period;
            yield return due;
            ShowBanner();
            _nextAt = _start + FirstHideAt + cycle * Period;
            yield return due;
            HideBanner();
        }
    }
}
