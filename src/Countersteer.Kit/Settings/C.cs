namespace Countersteer.Kit.Settings;

/// <summary>
/// Every preference key, network property key, animator trigger and scene tag the game shares. The
/// keys are stored data and what other copies of the game read: their spelling never changes.
/// </summary>
public static class C
{
    // Preference keys: the options.

    /// <summary>Option key: 1 = muted.</summary>
    public const string MutePrefName = "Mute";

    /// <summary>Option key: 1 = AI opponents on.</summary>
    public const string EnableAIName = "EnableAI";

    /// <summary>Option key: quality level.</summary>
    public const string QualityPrefName = "Quality";

    /// <summary>Option key: <see cref="ControlType"/>.</summary>
    public const string ControlPrefName = "Control";

    /// <summary>Option key: race camera preset.</summary>
    public const string CameraIndexPrefName = "CameraIndex";

    /// <summary>Option keys of the window: size, full screen, vertical sync.</summary>
    public const string ScreenWidthPrefName = "ScreenWidth", ScreenHeightPrefName = "ScreenHeight",
        FullscreenPrefName = "Fullscreen", VSyncPrefName = "VSync";

    /// <summary>Option keys of the three volumes.</summary>
    public const string MasterVolumePrefName = "MasterVolume", MusicVolumePrefName = "MusicVolume",
        EffectsVolumePrefName = "EffectsVolume";

    /// <summary>Option keys of the driving keys' bindings, one per action.</summary>
    public const string KeySteerLeftPrefName = "KeySteerLeft", KeySteerRightPrefName = "KeySteerRight",
        KeyThrottlePrefName = "KeyThrottle", KeyBrakePrefName = "KeyBrake", KeyHandbrakePrefName = "KeyHandbrake",
        KeyCameraPrefName = "KeyCamera", KeyLookBackPrefName = "KeyLookBack";

    /// <summary>Option key: 1 = the counter-steer help for steering by keys is on.</summary>
    public const string KeyCounterSteerPrefName = "KeyCounterSteer";

    // Preference keys: the profile.

    /// <summary>Nickname key (never a network property).</summary>
    public const string NickName = "nn";

    /// <summary>Profile key: lifetime score.</summary>
    public const string TotalScorePrefName = "TotalScore";

    /// <summary>Profile key: best race score.</summary>
    public const string BestScorePrefName = "BestScore";

    /// <summary>Profile key: caption of the car that made the best score.</summary>
    public const string BestScoreCarPrefName = "BestScore_car";

    /// <summary>Profile key: lifetime race time.</summary>
    public const string RaceTimePrefName = "RaceTime";

    /// <summary>Profile key: lifetime distance.</summary>
    public const string TotalDistance = "TotalDistance";

    /// <summary>Profile key: money.</summary>
    public const string Money = "Money";

    /// <summary>Suffix of the bought-flag key.</summary>
    public const string Bought = "Bought";

    /// <summary>Suffix of the completed-flag key.</summary>
    public const string Comleted = "Comleted";

    /// <summary>Prefix of the colour key; player property: colour index.</summary>
    public const string CarColorIndex = "cci";

    /// <summary>Counter keys of the two currencies bonus videos pay: coins and gems.</summary>
    public const string MonedasPrefName = "Monedas", GemasPrefName = "Gemas";

    // Network property keys (the colour index, above, is one too).

    /// <summary>Player property: the chosen car's caption.</summary>
    public const string CarName = "cn";

    /// <summary>Player property: ready to race.</summary>
    public const string IsReady = "ir";

    /// <summary>Player property: the race scene has loaded.</summary>
    public const string IsLoaded = "il";

    /// <summary>Room property: the host's nickname.</summary>
    public const string RoomCreator = "rc";

    /// <summary>Room property: the chosen track's name.</summary>
    public const string TrackName = "tn";

    /// <summary>Room property: when the race's cars are released, on the service's clock (whole seconds, then microseconds).</summary>
    public const string ReleaseAt = "rt";

    /// <summary>Player property: where the player's own car stands in the race, published now and then by its
    /// owner (position x, y, z, rotation x, y, z, w, progress in metres, total score, best drift, 1 once
    /// finished), so a game restarted during the race puts its car back there.</summary>
    public const string RaceSnapshot = "rs";

    /// <summary>Preference: the pass that takes the player's seat back in the network race its game was in (room,
    /// nick name, ticket, host, port, grace seconds, one a line); absent outside a network race.</summary>
    public const string RejoinRacePrefName = "RejoinRace";

    // Animator triggers, tags and labels.

    /// <summary>Animator trigger that shows a window.</summary>
    public const string ShowTrigger = "Show";

    /// <summary>Animator trigger that hides a window.</summary>
    public const string HideTrigger = "Hide";

    /// <summary>Tag of objects whose hit cancels a car's running drift without scoring it.</summary>
    public const string ResetDriftTag = "ResetDriftCollision";

    /// <summary>Tag of trigger zones that put a car back on the track.</summary>
    public const string ResetCarTriggerTag = "ResetCarTrigger";

    /// <summary>Label of the version text.</summary>
    public const string VersionPrefix = "Version";

    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float KPHMult = 3.6f;
}
