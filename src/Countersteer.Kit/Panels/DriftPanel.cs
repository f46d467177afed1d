using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Race;

namespace Countersteer.Kit.Panels;

/// <summary>
/// The in-race drift read-out: the race total, and while a drift runs its score and multiplier; when
/// the drift ends it shows what was banked ("+2500") or that it was lost, then fades. Sets up the
/// result screen once, when it first runs. Texts change only when their numbers do, from cached
/// strings, so a frame allocates nothing.
/// </summary>
public sealed class DriftPanel : Component
{
    /// <summary>The player's race total.</summary>
    public TextLabel? TotalScoreText;

    /// <summary>Shown while a drift runs and for a moment after it.</summary>
    public SceneObject? DriftHolder;

    /// <summary>The running drift's score before the multiplier.</summary>
    public TextLabel? CurrentScoreText;

    /// <summary>The running drift's multiplier ("x3").</summary>
    public TextLabel? MultiplierText;

    /// <summary>What the last drift brought: "+N" banked, or <see cref="LostText"/>.</summary>
    public TextLabel? LastDriftText;

    /// <summary>Seconds the last drift's result stays up (it fades over the second half).</summary>
    public float ShowAfterDriftSeconds = 1.6f;

    /// <summary>Shown when a hit on a wall, a barrier, a post or a gate cancelled the drift.</summary>
    public string LostText = "CRASH";

    /// <summary>Says what a crash hit, for the lost drift's text ("HIT THE BARRIER"); without it, or for a null answer, <see cref="LostText"/> shows.</summary>
    public Func<SceneObject, string?>? CrashReason;

    /// <summary>Shown when a drift ended before it scored a point.</summary>
    public string TooShortText = "TOO SHORT";

    /// <summary>Colour of a banked drift.</summary>
    public Color BankedColor = new(1f, 0.82f, 0.2f);

    /// <summary>Colour of a lost drift.</summary>
    public Color LostColor = new(0.95f, 0.3f, 0.25f);

    /// <summary>The result screen this panel sets up.</summary>
    public IDriftResultScreen? EndGameStatistics;

    /// <summary>Where the local player's statistics come from (the race controller knows them).</summary>
    public Func<DriftStats?>? StatisticsSource;

    // A running drift climbs through a new number every frame: it is shown in tens, from texts made
    // once up front (to 199 990), so a long drift allocates nothing.
    private const int ScoreStep = 10;

    private static readonly Lazy<string[]> TensTexts = new(() =>
    {
        var texts = new string[20_000];
        for (var i = 0; i < texts.Length; i++) texts[i] = Text(i * ScoreStep);
        return texts;
    });

    private static readonly NumberTexts MultiplierTexts = new(0, 100, "'x'0");

    private int _total = int.MinValue;
    private int _current = -1;
    private int _multiplier = -1;
    private bool _wasDrifting;
    private float _totalAtStart;
    private float _afterDrift;

    protected override void OnCreated() => _ = TensTexts.Value;

    /// <summary>The running score as shown: to the nearest ten (ties to even tens).</summary>
    public static int ShownRunningScore(float score) => (int)Maths.Round(score / ScoreStep) * ScoreStep;

    protected override void OnFirstFrame()
    {
        DriftHolder?.SetActive(false);
        EndGameStatistics?.Init();
    }

    protected override void OnFrame()
    {
        var stats = StatisticsSource?.Invoke();
        if (stats is null) return;
        var total = (int)Maths.Round(stats.TotalScore);
        if (total != _total && TotalScoreText is not null)
        {
            _total = total;
            TotalScoreText.Text = Text(total); // changes only when a drift is banked
        }
        if (stats.IsDrift) ShowRunning(stats);
        else if (_wasDrifting) ShowEnded(stats);
        else FadeAfterDrift();
    }

    private void ShowRunning(DriftStats stats)
    {
        if (!_wasDrifting)
        {
            _wasDrifting = true;
            _totalAtStart = stats.TotalScore;
            _current = -1;
            _multiplier = -1;
            SetHolder(true, 1f);
            LastDriftText?.SceneObject.SetActive(false);
            CurrentScoreText?.SceneObject.SetActive(true);
            MultiplierText?.SceneObject.SetActive(true);
        }
        var current = ShownRunningScore(stats.CurrentScore);
        if (current != _current && CurrentScoreText is not null)
        {
            _current = current;
            var tens = current / ScoreStep;
            var table = TensTexts.Value;
            CurrentScoreText.Text = tens >= 0 && tens < table.Length ? table[tens] : Text(current);
        }
        if (stats.Multiplier != _multiplier && MultiplierText is not null)
        {
            _multiplier = stats.Multiplier;
            MultiplierText.Text = MultiplierTexts.Get(stats.Multiplier);
        }
    }

    private void ShowEnded(DriftStats stats)
    {
        _wasDrifting = false;
        _afterDrift = ShowAfterDriftSeconds;
        CurrentScoreText?.SceneObject.SetActive(false);
        MultiplierText?.SceneObject.SetActive(false);
        if (LastDriftText is null) return;
        // The scorer banks in the step the drift ends, so the total already holds it.
        var banked = (int)Maths.Round(stats.TotalScore - _totalAtStart);
        // A lost drift says why, so the player learns what ended it.
        LastDriftText.Text = banked > 0 ? "+" + Text(banked) : stats.LastEnd == DriftEnd.Crashed ? CrashText(stats) : TooShortText;
        LastDriftText.Color = banked > 0 ? BankedColor : LostColor;
        LastDriftText.SceneObject.SetActive(true);
    }

    private string CrashText(DriftStats stats) =>
        stats.LastCrashInto is { } hit && CrashReason?.Invoke(hit) is { } reason ? reason : LostText;

    private void FadeAfterDrift()
    {
        if (_afterDrift <= 0f) return;
        _afterDrift -= Time.FrameDelta;
        var half = ShowAfterDriftSeconds * 0.5f;
        if (_afterDrift <= 0f) SetHolder(false, 0f);
        else SetHolder(true, half > 0f ? Maths.Min(1f, _afterDrift / half) : 1f);
    }

    private void SetHolder(bool shown, float alpha)
    {
        if (DriftHolder is null) return;
        if (DriftHolder.ActiveSelf != shown) DriftHolder.SetActive(shown);
        if (DriftHolder.GetComponent<FadeGroup>() is { } group) group.Alpha = alpha;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
