using System.Collections;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Race;
using Countersteer.Kit;
using Countersteer.Kit.Race;

namespace Countersteer.Game.Raceview;

/// <summary>
/// The live rating of a drift race: one panel per car with place, name and score, sliding to its
/// place whenever the rating changes. Places beyond <see cref="MaxPanels"/> keep their panels but
/// hidden. A lone single-player car gets no rating.
/// </summary>
public sealed class DriftRatingOfPlayersUI : Component
{
    /// <summary>The template panel; copies are made under its parent.</summary>
    public DriftRatingPlayerUI? PlayerUIRef;

    /// <summary>Anchored position of place 1.</summary>
    public Vector2 FirstPanelPosition;

    /// <summary>Step from one place to the next.</summary>
    public Vector2 OffsetToNextPosition = new(0f, -44f);

    /// <summary>Slide speed, UI units per second.</summary>
    public float MovePanelSpeed = 400f;

    /// <summary>Number of places shown.</summary>
    public int MaxPanels = 6;

    /// <summary>The race's drift controller, set when first activated.</summary>
    public DriftController? DriftController;

    /// <summary>One panel per car, made on demand and never removed.</summary>
    [NotCloned] public readonly Dictionary<DriftStats, DriftRatingPlayerUI> PanelCarStatisticsDict = new();

    private const float ArrivedDistance = 1e-3f;

    /// <summary>Every car's statistics in rating order.</summary>
    public IReadOnlyList<DriftStats> AllCars => (IReadOnlyList<DriftStats>?)DriftController?.AllCarsStatistics ?? Array.Empty<DriftStats>();

    protected override void OnFirstFrame()
    {
        if (GameController.Instance is not DriftController drift)
        {
            Log.Error("The GameController is not DriftController");
            Destroy();
            return;
        }
        DriftController = drift;
        if (GameController.AllCars.Count <= 1 && !RaceLaunchParams.IsMultiplayer)
        {
            SceneObject.SetActive(false);
            return;
        }
        drift.RatingOfPlayersChanged += UpdateRating;
        drift.MultiplayerCarAdded += UpdatePlayersList;
        UpdatePlayersList();
        PlayerUIRef?.SceneObject.SetActive(false);
    }

    protected override void OnDestroying()
    {
        if (DriftController is not { IsAlive: true } drift) return;
        drift.RatingOfPlayersChanged -= UpdateRating;
        drift.MultiplayerCarAdded -= UpdatePlayersList;
    }

    /// <summary>Makes sure every car has a panel, then lays them all out at once.</summary>
    public void UpdatePlayersList()
    {
        if (PlayerUIRef is not null)
        {
            var parent = PlayerUIRef.SceneObject.Parent;
            foreach (var stats in AllCars)
            {
                if (PanelCarStatisticsDict.ContainsKey(stats)) continue;
                var copy = Runtime.Instantiate(PlayerUIRef.SceneObject, parent);
                copy.SetActive(true);
                PanelCarStatisticsDict[stats] = copy.GetComponent<DriftRatingPlayerUI>()!;
            }
        }
        UpdateRating(true);
    }

    /// <summary>Rewrites every panel and slides it to its place.</summary>
    public void UpdateRating() => UpdateRating(false);

    /// <summary>Rewrites every panel and sends it to its place, at once or sliding.</summary>
    public void UpdateRating(bool forceSetPositions)
    {
        StopAllRoutines(); // panels stay where they are and slide on from there
        var cars = AllCars;
        for (var i = 0; i < cars.Count; i++)
        {
            var stats = cars[i];
            if (!PanelCarStatisticsDict.TryGetValue(stats, out var panel))
            {
                Log.ErrorFormat("Panel for player({0}) not found", stats.PlayerName);
                continue;
            }
            var target = FirstPanelPosition + OffsetToNextPosition * i;
            panel.UpdateData(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", i + 1, stats.PlayerName), (int)Maths.Round(stats.TotalScore));
            panel.SceneObject.SetActive(i + 1 <= MaxPanels);
            if (panel.Rect is not { } rect) continue;
            if (SceneObject.ActiveInHierarchy && !forceSetPositions) StartRoutine(MoveToPosition(panel, target));
            else rect.AnchoredPosition = target;
        }
    }

    /// <summary>Slides a panel straight towards its place at <see cref="MovePanelSpeed"/>, on scaled time.</summary>
    public IEnumerator MoveToPosition(DriftRatingPlayerUI panel, Vector2 targetPos)
    {
        // Places may differ in x, y or both, so arrival compares whole positions.
        while (panel.IsAlive && panel.Rect is { } rect && Vector2.Distance(rect.AnchoredPosition, targetPos) > ArrivedDistance)
        {
            var step = Time.FrameDelta * MovePanelSpeed;
            var to = targetPos - rect.AnchoredPosition;
            var length = to.Length();
            rect.AnchoredPosition = length <= step ? targetPos : rect.AnchoredPosition + to / length * step;
            yield return null;
        }
    }
}
