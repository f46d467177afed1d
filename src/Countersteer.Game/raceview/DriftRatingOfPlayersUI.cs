using System.Collections;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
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

    /// <summary>
    /// Side step of the lane a panel that gains places slides in, so that it passes the panels it
    /// overtakes instead of drawing over them (zero: every panel slides straight).
    /// </summary>
    public Vector2 PassingLane;

    /// <summary>How many times faster than <see cref="MovePanelSpeed"/> a panel steps into and out of the passing lane.</summary>
    public float LaneChangeFactor = 3f;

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
            // The AI cars of a single race are local too: the player's row is the player's car's.
            panel.SetHighlight(stats.Car == GameController.PlayerCar);
            panel.SceneObject.SetActive(i + 1 <= MaxPanels);
            if (panel.Rect is not { } rect) continue;
            if (SceneObject.ActiveInHierarchy && !forceSetPositions) StartRoutine(MoveToPosition(panel, target));
            else rect.AnchoredPosition = target;
        }
    }

    /// <summary>
    /// Slides a panel towards its place at <see cref="MovePanelSpeed"/>, on scaled time: straight
    /// when it loses places, through the passing lane when it gains them (or is still in the lane).
    /// </summary>
    public IEnumerator MoveToPosition(DriftRatingPlayerUI panel, Vector2 targetPos)
    {
        if (panel.Rect is not { } start) yield break;
        var gains = Vector2.Dot(targetPos - start.AnchoredPosition, OffsetToNextPosition) < -ArrivedDistance;
        var inLane = PassingLane != Vector2.Zero && Vector2.Distance(start.AnchoredPosition - PassingLane, Lane(start.AnchoredPosition - PassingLane, targetPos)) < 1f;
        if (PassingLane != Vector2.Zero && (gains || inLane))
        {
            // Out into the lane, along it to beside the place, then back in.
            var laneStart = inLane ? start.AnchoredPosition : start.AnchoredPosition + PassingLane;
            var laneEnd = targetPos + PassingLane;
            var fast = MovePanelSpeed * LaneChangeFactor;
            for (var leg = 0; leg < 3; leg++)
            {
                var to = leg == 0 ? laneStart : leg == 1 ? laneEnd : targetPos;
                var speed = leg == 1 ? MovePanelSpeed : fast;
                while (panel.IsAlive && panel.Rect is { } rect && Vector2.Distance(rect.AnchoredPosition, to) > ArrivedDistance)
                {
                    Step(rect, to, speed);
                    yield return null;
                }
            }
            yield break;
        }
        // A panel that loses places waits until the climbers have stepped out of the column, so it
        // never slides into a place that one of them still covers.
        if (PassingLane != Vector2.Zero && Vector2.Distance(start.AnchoredPosition, targetPos) > ArrivedDistance)
        {
            var outSeconds = PassingLane.Length() / (MovePanelSpeed * LaneChangeFactor);
            for (var waited = 0f; waited < outSeconds; waited += Time.FrameDelta) yield return null;
        }
        // Places may differ in x, y or both, so arrival compares whole positions.
        while (panel.IsAlive && panel.Rect is { } rect && Vector2.Distance(rect.AnchoredPosition, targetPos) > ArrivedDistance)
        {
            Step(rect, targetPos, MovePanelSpeed);
            yield return null;
        }
    }

    private void Step(RectTransform rect, Vector2 to, float speed)
    {
        var step = Time.FrameDelta * speed;
        var along = to - rect.AnchoredPosition;
        var length = along.Length();
        rect.AnchoredPosition = length <= step ? to : rect.AnchoredPosition + along / length * step;
    }

    // The point of the main column nearest to a position, on the line through the place.
    private Vector2 Lane(Vector2 position, Vector2 place)
    {
        var axis = OffsetToNextPosition.LengthSquared() > 1e-6f ? Vector2.Normalize(OffsetToNextPosition) : new Vector2(0f, 1f);
        return place + axis * Vector2.Dot(position - place, axis);
    }
}
