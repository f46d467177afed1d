using System.Globalization;
using Countersteer.Engine.Storage;
using Countersteer.Kit.Settings;
using Countersteer.Net;
using Countersteer.Net.Client;

namespace Countersteer.Kit;

/// <summary>The player's profile in the preferences store: nickname, money, records, bought and completed presets, car colours.</summary>
public static class ProfileStore
{
    private const string NoBestScoreCar = "--";

    private static Preferences Prefs => KitContext.Runtime.Preferences;

    /// <summary>Raised with the new money before it is stored.</summary>
    public static event Action<int>? OnMoneyChanged;

    /// <summary>Drops every handler of the events above, as a fresh start has none (tests).</summary>
    public static void ClearHandlers()
    {
        OnMoneyChanged = null;
    }

    /// <summary>Longest nick name, in characters (the service takes 64 bytes of UTF-8; this many always fit).</summary>
    public const int NickNameMaxLength = 24;

    /// <summary>Why <paramref name="name"/> cannot be a nick name, as a sentence for the player; null when it can.</summary>
    public static string? NickNameProblem(string name)
    {
        if (name.Trim().Length == 0) return "A nick name cannot be empty.";
        if (name.Any(ServiceClient.RefusedInNames)) return "A nick name cannot hold control characters (tabs, line breaks and the like).";
        if (name.Length > NickNameMaxLength || !ServiceClient.NickNameFits(name))
            return "That nick name is too long.";
        return null;
    }

    /// <summary>
    /// Mends a stored nick name that the service would refuse (every connect would fail with it):
    /// control characters go, the rest is trimmed and cut to length; with nothing left the key goes
    /// and a new name is made at the next read. Returns the warning to log, or null when it was fine.
    /// </summary>
    public static string? CleanStoredNickName()
    {
        if (!Prefs.HasKey(C.NickName)) return null;
        var stored = Prefs.GetString(C.NickName);
        if (NickNameProblem(stored) is null) return null;
        var clean = new string(stored.Where(c => !ServiceClient.RefusedInNames(c)).ToArray()).Trim();
        if (clean.Length > NickNameMaxLength) clean = clean[..NickNameMaxLength].TrimEnd();
        while (clean.Length > 0 && !ServiceClient.NickNameFits(clean)) clean = clean[..^1];
        if (NickNameProblem(clean) is null)
        {
            Prefs.SetString(C.NickName, clean);
            return $"The stored nick name '{NetLog.Escape(stored)}' could not be used; it is now '{clean}'";
        }
        Prefs.DeleteKey(C.NickName);
        return $"The stored nick name '{NetLog.Escape(stored)}' could not be used; a new one will be made";
    }

    /// <summary>Adds to the money, stopping at the largest amount an int holds (or the smallest) rather than wrapping.</summary>
    public static void AddMoney(int amount) => Money = SaturatingSum(Money, amount);

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the int range instead of wrapping.</summary>
    public static int SaturatingSum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The player's nickname; a first read stores a generated "Player {n}". Empty names are ignored.</summary>
    public static string NickName
    {
        get
        {
            if (!Prefs.HasKey(C.NickName))
                Prefs.SetString(C.NickName, string.Format(CultureInfo.InvariantCulture, "Player {0}", KitContext.Random.Next(0, 99999)));
            return Prefs.GetString(C.NickName);
        }
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            Prefs.SetString(C.NickName, value);
        }
    }

    /// <summary>The pass back into the network race this game was in (kept while that race runs, for a restart);
    /// null clears it. A stored value that does not read back is forgotten.</summary>
    public static Countersteer.Net.Client.RejoinPass? RejoinPass
    {
        get
        {
            if (!Prefs.HasKey(C.RejoinRacePrefName)) return null;
            var parts = Prefs.GetString(C.RejoinRacePrefName).Split('\n');
            if (parts.Length == 6
                && int.TryParse(parts[4], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                && double.TryParse(parts[5], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var grace)
                && Countersteer.Net.Client.RejoinPass.Parse(parts[0], parts[1], parts[2], parts[3], port, grace) is { } pass)
                return pass;
            Prefs.DeleteKey(C.RejoinRacePrefName);
            return null;
        }
        set
        {
            if (value is null)
            {
                Prefs.DeleteKey(C.RejoinRacePrefName);
                return;
            }
            Prefs.SetString(C.RejoinRacePrefName, string.Join('\n', value.Room, value.NickName, value.Ticket, value.Host ?? "",
                value.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                value.GraceSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>In-game money; a change notifies <see cref="OnMoneyChanged"/> first, then is stored.</summary>
    public static int Money
    {
        get => Prefs.GetInt(C.Money);
        set
        {
            if (value == Money) return;
            OnMoneyChanged?.Invoke(value);
            Prefs.SetInt(C.Money, value);
        }
    }

    /// <summary>Lifetime score.</summary>
    public static int TotalScore
    {
        get => Prefs.GetInt(C.TotalScorePrefName);
        set => Prefs.SetInt(C.TotalScorePrefName, value);
    }

    /// <summary>Best race score.</summary>
    public static int BestScore
    {
        get => Prefs.GetInt(C.BestScorePrefName);
        set => Prefs.SetInt(C.BestScorePrefName, value);
    }

    /// <summary>The car of the best score ("--" before any).</summary>
    public static string BestScoreCar
    {
        get => Prefs.GetString(C.BestScoreCarPrefName, NoBestScoreCar);
        set => Prefs.SetString(C.BestScoreCarPrefName, value);
    }

    /// <summary>Lifetime race time, seconds.</summary>
    public static float RaceTime
    {
        get => Prefs.GetFloat(C.RaceTimePrefName);
        set => Prefs.SetFloat(C.RaceTimePrefName, value);
    }

    /// <summary>Lifetime distance.</summary>
    public static float TotalDistance
    {
        get => Prefs.GetFloat(C.TotalDistance);
        set => Prefs.SetFloat(C.TotalDistance, value);
    }

    /// <summary>Marks a preset bought.</summary>
    public static void SetObjectAsBought(UnlockRule preset) => Prefs.SetInt(FlagKey(preset, C.Bought), 0);

    /// <summary>Whether a preset was bought.</summary>
    public static bool ObjectIsBought(UnlockRule preset) => Prefs.HasKey(FlagKey(preset, C.Bought));

    /// <summary>Marks a track completed.</summary>
    public static void SetTrackAsComplited(TrackPreset track) => Prefs.SetInt(FlagKey(track, C.Comleted), 0);

    /// <summary>Whether a track was completed (false for no track).</summary>
    public static bool TrackIsComplited(TrackPreset? track) => track is not null && Prefs.HasKey(FlagKey(track, C.Comleted));

    /// <summary>Stores the colour choice of a car as the index of the equal entry of its colours.</summary>
    public static void SetCarColor(CarPreset car, CarColorPreset color)
    {
        var colors = car.AvailibleColors;
        for (var i = 0; i < colors.Count; i++)
        {
            if (!colors[i].Equals(color)) continue;
            Prefs.SetInt(ColorKey(car), i);
            return;
        }
        KitContext.Log.ErrorFormat("Color is not one of the colors of car '{0}'", car.Name);
    }

    /// <summary>The stored colour index of a car (0 when none was stored).</summary>
    public static int GetCarColorIndex(CarPreset car) => Prefs.GetInt(ColorKey(car));

    /// <summary>The car's chosen colour: its first colour when none was chosen or the choice no longer exists; null for a car without colours.</summary>
    public static CarColorPreset? GetCarColor(CarPreset car)
    {
        var colors = car.AvailibleColors;
        if (colors.Count == 0) return null;
        var index = GetCarColorIndex(car);
        return colors[index >= 0 && index < colors.Count ? index : 0];
    }

    private static string FlagKey(SettingsAsset preset, string suffix) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", preset.InstanceId, suffix);

    private static string ColorKey(CarPreset car) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", C.CarColorIndex, car.Name);
}
