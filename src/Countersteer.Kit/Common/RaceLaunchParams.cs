using Countersteer.Kit.Settings;

namespace Countersteer.Kit;

/// <summary>What the menus chose for the next race; the race scene reads it when it is created.</summary>
public static class RaceLaunchParams
{
    /// <summary>Laps of a race scene that was opened without launch parameters.</summary>
    public const int DebugLapsCount = 3;

    /// <summary>The name AI cars' statistics are built from ("Bot_0", "Bot_1", …).</summary>
    public const string BotName = "Bot";

    /// <summary>The player's car, or null before the menus chose one.</summary>
    public static CarPreset? PlayerCar { get; set; }

    /// <summary>The track to race.</summary>
    public static TrackPreset? LoadingTrack { get; set; }

    /// <summary>Whether the next race is a network race.</summary>
    public static bool IsMultiplayer { get; set; }

    /// <summary>The network race is one this game was in before it was restarted: its own car is taken back, not made.</summary>
    public static bool IsRejoin { get; set; }

    /// <summary>Whether the menus launched the race (a car was chosen), as opposed to a scene opened directly.</summary>
    public static bool HasLoadingParams => PlayerCar is not null;

    /// <summary>The colour of the player's car: its stored choice.</summary>
    public static CarColorPreset? SelectedColor => PlayerCar is null ? null : ProfileStore.GetCarColor(PlayerCar);

    /// <summary>Laps of the race: the track's, or <see cref="DebugLapsCount"/> without launch parameters.</summary>
    public static int LapsCount => HasLoadingParams && LoadingTrack is not null ? LoadingTrack.LapsCount : DebugLapsCount;

    /// <summary>AI opponents of a single race: the track's count when the AI option is on, else 0.</summary>
    public static int AIsCount => AIsCountOverride ?? (OptionsStore.EnableAI && LoadingTrack is not null ? LoadingTrack.AIsCount : 0);

    /// <summary>A fixed number of AI opponents chosen from the command line, or null for the track's.</summary>
    public static int? AIsCountOverride { get; set; }

    /// <summary>The regime of the race: the track's, or the game's default one for a scene opened directly.</summary>
    public static RegimeSettings? RegimeSettings =>
        HasLoadingParams && LoadingTrack is not null ? LoadingTrack.RegimeSettings : SettingsAccess.GameSettings.DefaultRegimeSettings;

    /// <summary>The player's name in races: the stored nickname (generated on first use).</summary>
    public static string PlayerName => ProfileStore.NickName;

    /// <summary>Forgets every choice (a new runtime, or back to the start).</summary>
    public static void Clear()
    {
        PlayerCar = null;
        LoadingTrack = null;
        IsMultiplayer = false;
        IsRejoin = false;
        AIsCountOverride = null;
    }
}
