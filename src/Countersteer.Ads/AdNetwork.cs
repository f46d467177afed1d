using System.Diagnostics;

namespace Countersteer.Ads;

/// <summary>
/// A desktop stand-in for a mobile ad network. Adverts load after a delay, fail at a rate or when
/// their unit is unknown, and raise their notifications on a worker thread, as a real network's do
/// (or inline on a manual clock, for tests). The network keeps what is on screen (<see cref="Screen"/>)
/// for the game to draw, and takes the player's close and visit actions. Thread-safe.
/// Things to be aware of: handlers may run on another thread than the game's; keep them to flags.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    private static readonly object SharedGate = new();
    private static AdNetwork? _shared;

    private readonly object _gate = new();
    private readonly Dictionary<string, AdUnit> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _rotation = new(StringComparer.Ordinal);
    private readonly List<AdState> _loading = new();
    private readonly List<AdState> _banners = new();
    private readonly List<AdLoadRecord> _loads = new();
    private readonly List<string> _appIds = new();
    private readonly List<Action> _due = new();
    private readonly Random _random;
    private readonly AdWorker? _worker;
    private readonly Thread? _clockThread;
    private AdState? _covering;
    // The creative the covering advert showed with: a load begun while it is on screen (the shared
    // video asks for its next one) changes what comes next, never what is being watched.
    private string? _coveringCreative;
    private double _coverStart;
    private bool _videoPaid;
    private double _now;
    private volatile bool _stopped;
    private int _handlerFailures;

    /// <summary>Creates a network; with a wall clock its worker thread starts at once.</summary>
    public AdNetwork(AdSettings settings)
    {
        settings.Validate();
        Settings = settings;
        _random = new Random(settings.Seed);
        BonusVideo = new BonusVideo(this);
        if (!settings.ManualClock)
        {
            _clockThread = new Thread(FollowWallClock) { IsBackground = true, Name = "Ad clock" };
            _clockThread.Start();
        }
        else if (!settings.InlineDispatch)
        {
            _worker = new AdWorker(RunHandler);
        }
    }

    /// <summary>The process's network; a manual-clock one with a worker thread until <see cref="Use"/> replaces it.</summary>
    public static AdNetwork Shared
    {
        get
        {
            lock (SharedGate) return _shared ??= new AdNetwork(new AdSettings());
        }
    }

    /// <summary>Makes <paramref name="network"/> the process's network and shuts the previous one down.</summary>
    public static void Use(AdNetwork network)
    {
        AdNetwork? old;
        lock (SharedGate)
        {
            old = _shared;
            _shared = network;
        }
        if (old is not null && !ReferenceEquals(old, network)) old.Dispose();
    }

    /// <summary>How the network behaves.</summary>
    public AdSettings Settings { get; }

    /// <summary>The one bonus-video object of this network.</summary>
    public BonusVideo BonusVideo { get; }

    /// <summary>Seconds on the network's clock.</summary>
    public double Now
    {
        get { lock (_gate) return _now; }
    }

    /// <summary>The targeting every load should carry: the one app-wide audience setting.</summary>
    public AdTargeting Targeting => new(Settings.ChildDirected);

    /// <summary>The app ids the network was initialised with, in order (repeats kept).</summary>
    public IReadOnlyList<string> AppIds
    {
        get { lock (_gate) return _appIds.ToArray(); }
    }

    /// <summary>Every load asked for so far, oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Loads
    {
        get { lock (_gate) return _loads.ToArray(); }
    }

    /// <summary>Banners created and not destroyed.</summary>
    public int LiveBanners
    {
        get { lock (_gate) return _banners.Count; }
    }

    /// <summary>Handlers that threw while being notified (they are caught so the network keeps going).</summary>
    public int HandlerFailures => Volatile.Read(ref _handlerFailures);

    /// <summary>The managed id of the thread manual-clock notifications run on, or -1 when there is none.</summary>
    public int NotificationThreadId => _worker?.ThreadId ?? _clockThread?.ManagedThreadId ?? -1;

    /// <summary>What is on screen now.</summary>
    public AdScreen Screen
    {
        get
        {
            lock (_gate)
            {
                AdState? banner = null;
                var visible = 0;
                foreach (var b in _banners)
                {
                    if (!b.WantsVisible || b.Creative is null) continue;
                    banner = b;
                    visible++;
                }
                var c = _covering;
                var showing = c is null ? AdShowing.None : c.Format == AdFormat.BonusVideo ? AdShowing.BonusVideo : AdShowing.FullScreen;
                var length = showing == AdShowing.BonusVideo ? Settings.VideoSeconds : Settings.FullScreenSeconds;
                return new AdScreen(showing, c?.UnitId, c is null ? null : _coveringCreative, c is null ? 0 : _now - _coverStart, length,
                    showing == AdShowing.BonusVideo && _videoPaid, banner?.Creative, visible);
            }
        }
    }

    /// <summary>Starts the network for an app; callable again with other ids. Blank ids are refused.</summary>
    public bool Initialise(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) return false;
        lock (_gate) _appIds.Add(appId);
        return true;
    }

    /// <summary>Adds (or replaces) a unit the network serves.</summary>
    public void AddUnit(AdUnit unit)
    {
        if (string.IsNullOrWhiteSpace(unit.Id)) throw new ArgumentException("a unit needs an id", nameof(unit));
        if (unit.Creatives.Count == 0) throw new ArgumentException($"unit '{unit.Id}' has no creatives", nameof(unit));
        lock (_gate) _units[unit.Id] = unit;
    }

    /// <summary>Whether a unit with this id is served.</summary>
    public bool HasUnit(string unitId)
    {
        lock (_gate) return _units.ContainsKey(unitId);
    }

    /// <summary>A new full-screen advert object for a unit (it loads nothing yet).</summary>
    public FullScreenAd CreateFullScreen(string unitId) => new(this, unitId ?? "");

    /// <summary>A new standard 320 × 50 banner at the bottom edge for a unit (it loads nothing yet).</summary>
    public BannerStrip CreateBanner(string unitId)
    {
        var banner = new BannerStrip(this, unitId ?? "");
        lock (_gate) _banners.Add(banner.State);
        return banner;
    }

    /// <summary>Moves a manual clock on and raises what fell due (inline, or queued to the worker).</summary>
    public void Advance(double seconds)
    {
        if (!Settings.ManualClock) throw new InvalidOperationException("this network follows the wall clock");
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be 0 or more");
        Tick(Now + seconds);
    }

    /// <summary>Waits until the worker has run every notification queued so far; false on timeout.</summary>
    public bool WaitForNotifications(TimeSpan timeout) => _worker?.WaitIdle(timeout) ?? true;

    /// <summary>The player closed the covering advert; false when nothing covers the screen.</summary>
    public bool CloseCovering()
    {
        lock (_gate)
        {
            if (_covering is not { } c) return false;
            _covering = null;
            _due.Add(c.Owner.RaiseDismissed);
        }
        Flush();
        return true;
    }

    /// <summary>The player followed the covering advert to its advertiser; false when nothing covers the screen.</summary>
    public bool VisitAdvertiser()
    {
        lock (_gate)
        {
            if (_covering is not { } c) return false;
            _due.Add(c.Owner.RaiseAdvertiserVisited);
        }
        Flush();
        return true;
    }

    /// <summary>Stops the network's threads; pending notifications are dropped.</summary>
    public void Dispose()
    {
        _stopped = true;
        _worker?.Dispose();
    }

    internal void Load(AdState ad, AdTargeting targeting)
    {
        lock (_gate)
        {
            if (ad.IsDestroyed) return;
            _loads.Add(new AdLoadRecord(ad.Format, ad.UnitId, targeting));
            ad.LastTargeting = targeting;
            ad.FailWith = FailureFor(ad);
            ad.NextCreative = ad.FailWith is null ? NextCreative(ad.UnitId) : null;
            ad.DueAt = _now + Settings.LoadDelaySeconds;
            // A banner keeps its current creative until the new one arrives; the others start over.
            if (ad.Format != AdFormat.Banner) ad.IsReady = false;
            ad.IsLoading = true;
            if (!_loading.Contains(ad)) _loading.Add(ad);
        }
    }

    internal bool IsReady(AdState ad)
    {
        lock (_gate) return ad.IsReady && !ad.IsDestroyed;
    }

    internal bool IsLoading(AdState ad)
    {
        lock (_gate) return ad.IsLoading;
    }

    internal AdTargeting? LastTargeting(AdState ad)
    {
        lock (_gate) return ad.LastTargeting;
    }

    internal bool Show(AdState ad)
    {
        lock (_gate)
        {
            if (!ad.IsReady || ad.IsDestroyed || _covering is not null) return false;
            ad.IsReady = false; // one view per load
            _covering = ad;
            _coveringCreative = ad.Creative;
            _coverStart = _now;
            _videoPaid = false;
            _due.Add(ad.Owner.RaiseShown);
        }
        Flush();
        return true;
    }

    internal void SetVisible(AdState banner, bool visible)
    {
        lock (_gate) banner.WantsVisible = visible;
    }

    internal bool IsOnScreen(AdState banner)
    {
        lock (_gate) return banner.WantsVisible && banner.Creative is not null && !banner.IsDestroyed;
    }

    internal bool WantsVisible(AdState banner)
    {
        lock (_gate) return banner.WantsVisible;
    }

    internal void SetUnit(AdState ad, string unitId)
    {
        lock (_gate) ad.UnitId = unitId;
    }

    internal string UnitOf(AdState ad)
    {
        lock (_gate) return ad.UnitId;
    }

    internal string? CreativeOf(AdState ad)
    {
        lock (_gate) return ad.Creative;
    }

    internal void Destroy(AdState ad)
    {
        lock (_gate)
        {
            ad.IsDestroyed = true;
            ad.IsReady = false;
            ad.IsLoading = false;
            ad.Creative = null;
            _loading.Remove(ad);
            _banners.Remove(ad);
            // Taken off the screen quietly: a destroyed advert tells nobody anything.
            if (_covering == ad) _covering = null;
        }
    }

    private string? FailureFor(AdState ad)
    {
        if (!_units.TryGetValue(ad.UnitId, out var unit)) return $"Unknown ad unit '{ad.UnitId}'";
        if (unit.Format != ad.Format) return $"Ad unit '{ad.UnitId}' serves {unit.Format} adverts, not {ad.Format}";
        if (Settings.FailureRate > 0 && _random.NextDouble() < Settings.FailureRate) return "No advert to show right now";
        return null;
    }

    private string NextCreative(string unitId)
    {
        var creatives = _units[unitId].Creatives;
        _rotation.TryGetValue(unitId, out var next);
        _rotation[unitId] = next + 1;
        return creatives[next % creatives.Count];
    }

    private void Tick(double now)
    {
        lock (_gate)
        {
            _now = now;
            for (var i = _loading.Count - 1; i >= 0; i--)
            {
                var ad = _loading[i];
                if (ad.DueAt > now) continue;
                _loading.RemoveAt(i);
                ad.IsLoading = false;
                if (ad.FailWith is { } message)
                {
                    var failure = new AdLoadFailure(message);
                    var owner = ad.Owner;
                    _due.Add(() => owner.RaiseLoadFailed(failure));
                }
                else
                {
                    ad.IsReady = true;
                    ad.Creative = ad.NextCreative;
                    _due.Add(ad.Owner.RaiseReady);
                }
            }
            TickCovering(now);
        }
        Flush();
    }

    private void TickCovering(double now)
    {
        if (_covering is not { } c) return;
        var elapsed = now - _coverStart;
        if (c.Format == AdFormat.BonusVideo)
        {
            if (elapsed < Settings.VideoSeconds) return;
            if (!_videoPaid)
            {
                _videoPaid = true;
                var payout = Settings.Payout;
                var owner = c.Owner;
                _due.Add(() => owner.RaisePayout(payout));
            }
        }
        else if (elapsed < Settings.FullScreenSeconds)
        {
            return;
        }
        if (!Settings.CloseByItself) return;
        _covering = null;
        _due.Add(c.Owner.RaiseDismissed);
    }

    // Raised outside the lock, so handlers may call back into the network.
    private void Flush()
    {
        Action[] raising;
        lock (_gate)
        {
            if (_due.Count == 0) return;
            raising = _due.ToArray();
            _due.Clear();
        }
        foreach (var raise in raising)
        {
            if (_worker is not null) _worker.Post(raise);
            else RunHandler(raise);
        }
    }

    private void RunHandler(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            // A faulty handler must not take the network's thread (or the game) down with it.
            Interlocked.Increment(ref _handlerFailures);
#pragma warning disable RS0030 // the ad layer has no log of its own: a failed handler goes to standard error
            Console.Error.WriteLine($"Ad notification handler failed: {ex}");
#pragma warning restore RS0030
        }
    }

    private void FollowWallClock()
    {
        var clock = Stopwatch.StartNew();
        while (!_stopped)
        {
            Tick(clock.Elapsed.TotalSeconds);
            Thread.Sleep(10);
        }
    }
}
