using System.Collections;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Routines;
using Countersteer.Kit.Network;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit.Scenes;

/// <summary>
/// Loads scenes behind a loading screen: a track in place of everything, then its regime's UI scene
/// on top ("Loading: {0}%", the track 0–70 %, the UI 70–100 %). In a network race it then holds the
/// screen ("Wait other players...") until every player of the room reports loaded, waits a little
/// longer so the clients start together, sets <see cref="IsLoaded"/> and fades the screen out.
/// </summary>
public sealed class SceneLoader : Component
{
    private Routine? _loading;
    private LoadingScreen? _screen;

    /// <summary>What the loading screen says when other players did not load in time.</summary>
    public const string TimeoutText = "Some players did not load the race.\nStarting without them...";

    private const float TimeoutNoticeSeconds = 2f;

    /// <summary>True when no load is under way (and once a load has finished).</summary>
    public static bool IsLoaded { get; private set; } = true;

    /// <summary>
    /// True when no loading screen covers the picture: false from the start of a load until its
    /// screen has faded out. The race's countdown waits for it, so no "3" shows under the screen.
    /// </summary>
    public static bool IsScreenClear { get; private set; } = true;

    /// <summary>Fills a fresh loading screen for the scene about to load (its title and picture); set by the game.</summary>
    public static Action<LoadingScreen, string>? Dresser { get; set; }

    /// <summary>The loader of the kit's runtime, made on first use; it lives across scene loads.</summary>
    public static SceneLoader Instance
    {
        get
        {
            var runtime = KitContext.Runtime;
            var existing = runtime.FindComponent<SceneLoader>(includeInactive: true);
            if (existing is not null) return existing;
            var obj = runtime.Scenes.Survivors.CreateObject("SceneLoader");
            return obj.AddComponent<SceneLoader>();
        }
    }

    /// <summary>Loads a scene in place of all open scenes.</summary>
    public static void LoadScene(string sceneName) => Instance.Begin(sceneName, SceneLoadMode.Single, null);

    /// <summary>Loads a scene in place of all, or on top of the open ones.</summary>
    public static void LoadScene(string sceneName, SceneLoadMode mode) => Instance.Begin(sceneName, mode, null);

    /// <summary>Loads a track in place of all, then its regime's UI scene on top.</summary>
    public static void LoadScene(string sceneName, string regimeSceneName) =>
        Instance.Begin(sceneName, SceneLoadMode.Single, regimeSceneName);

    /// <summary>Reloads the scene that was loaded last in place of all (with its UI scene, if any).</summary>
    public static void ReloadCurrent()
    {
        var scenes = KitContext.Runtime.Scenes.Open;
        if (scenes.Count == 0) return;
        var first = scenes[0].Name;
        var regime = scenes.Count > 1 ? scenes[1].Name : null;
        if (regime is null) LoadScene(first);
        else LoadScene(first, regime);
    }

    /// <summary>Forgets the loaded flags and the loading-screen dresser between runtimes (tests).</summary>
    public static void Reset()
    {
        IsLoaded = true;
        IsScreenClear = true;
        Dresser = null;
    }

    protected override void OnDestroying()
    {
        if (_loading is { IsDone: false }) IsLoaded = true;
        IsScreenClear = true;
    }

    private void Begin(string sceneName, SceneLoadMode mode, string? regimeSceneName)
    {
        if (_loading is { IsDone: false })
        {
            Log.Error("Loading in process!");
            _loading.Stop();
        }
        IsLoaded = false;
        IsScreenClear = false;
        _loading = StartRoutine(Load(sceneName, mode, regimeSceneName));
    }

    private IEnumerator Load(string sceneName, SceneLoadMode mode, string? regimeSceneName)
    {
        var screen = ShowScreen();
        Dresser?.Invoke(screen, sceneName);
        var scenes = Runtime.Scenes;
        var withUi = regimeSceneName is not null;
        var first = scenes.Load(sceneName, mode);
        while (!first.IsDone)
        {
            screen.Show(Percent(first.Progress * (withUi ? 70f : 100f)));
            yield return null;
        }
        if (regimeSceneName is not null)
        {
            var ui = scenes.Load(regimeSceneName, SceneLoadMode.Additive);
            while (!ui.IsDone)
            {
                screen.Show(Percent(70f + ui.Progress * 30f));
                yield return null;
            }
        }
        screen.Show(Percent(100f));
        if (RaceLaunchParams.IsMultiplayer && scenes.Open.Count > 1)
        {
            screen.Show("Wait other players...");
            // A player who missed the start never loads: give up waiting in the end and say so.
            var timeout = SettingsAccess.MultiplayerSettings.LoadWaitTimeout;
            var waited = 0f;
            while (!EveryPlayerLoaded() && waited < timeout)
            {
                waited += Time.RealDelta;
                yield return null;
            }
            if (!EveryPlayerLoaded())
            {
                Log.Warning($"Other players did not load within {timeout:0} s: {NotLoadedPlayers()}");
                screen.Show(TimeoutText);
                yield return new WaitRealSeconds(TimeoutNoticeSeconds);
            }
            yield return new WaitSeconds(SettingsAccess.MultiplayerSettings.WaitOtherPlayersTime);
        }
        IsLoaded = true;
        yield return FadeOut(screen);
    }

    private LoadingScreen ShowScreen()
    {
        if (_screen is { IsAlive: true }) Runtime.Destroy(_screen.SceneObject);
        var template = SettingsAccess.ResourcesSettings.LoadingScreenUI ?? LoadingScreen.BuildTemplate();
        var obj = Runtime.Instantiate(template, SceneObject);
        _screen = obj.GetComponent<LoadingScreen>() ?? obj.AddComponent<LoadingScreen>();
        if (_screen.Group is not null) _screen.Group.Alpha = 1f;
        return _screen;
    }

    private IEnumerator FadeOut(LoadingScreen screen)
    {
        var hide = Maths.Max(screen.HideTime, 0f);
        for (var t = 0f; t < hide; t += Time.RealDelta)
        {
            if (screen.Group is not null) screen.Group.Alpha = 1f - t / hide;
            yield return null;
        }
        Runtime.Destroy(screen.SceneObject);
        if (_screen == screen)
        {
            _screen = null;
            IsScreenClear = true;
        }
    }

    private static bool EveryPlayerLoaded()
    {
        var room = NetworkAccess.Client?.Room;
        if (room is null) return true; // nothing to wait for without a room
        foreach (var player in room.Players.Values)
            if (!player.Properties.TryGet<bool>(C.IsLoaded, out var loaded) || !loaded) return false;
        return true;
    }

    private static string NotLoadedPlayers()
    {
        var names = new List<string>();
        var room = NetworkAccess.Client?.Room;
        if (room is null) return "";
        foreach (var player in room.Players.Values)
            if (!player.Properties.TryGet<bool>(C.IsLoaded, out var loaded) || !loaded) names.Add(player.NickName);
        return string.Join(", ", names);
    }

    private static string Percent(float percent) =>
        string.Format(CultureInfo.InvariantCulture, "Loading: {0}%", (int)Maths.Round(percent));
}
