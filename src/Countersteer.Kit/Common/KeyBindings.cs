using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit;

/// <summary>
/// Which key does each driving action, stored in the options by the key's name (so reordering the
/// engine's key list never moves a binding). Steering and the pedals also answer to WASD unless the
/// player has bound that letter to something else.
/// </summary>
public static class KeyBindings
{
    /// <summary>The actions in the order the settings window lists them.</summary>
    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    // Read per frame by the car's input, so the stored names are parsed once per preferences store.
    private static readonly Key[] Cache = new Key[Actions.Length];
    private static Preferences? _cachedFrom;

    private static Preferences Prefs => KitContext.Runtime.Preferences;

    /// <summary>Forgets the parsed bindings; the next read parses the stored names again (tests).</summary>
    public static void Reset() => _cachedFrom = null;

    /// <summary>The preference key of an action's binding.</summary>
    public static string PrefName(DriveAction action) => action switch
    {
        DriveAction.SteerLeft => C.KeySteerLeftPrefName,
        DriveAction.SteerRight => C.KeySteerRightPrefName,
        DriveAction.Throttle => C.KeyThrottlePrefName,
        DriveAction.Brake => C.KeyBrakePrefName,
        DriveAction.Handbrake => C.KeyHandbrakePrefName,
        DriveAction.Camera => C.KeyCameraPrefName,
        _ => C.KeyLookBackPrefName,
    };

    /// <summary>The key an action has until the player binds another.</summary>
    public static Key Default(DriveAction action) => action switch
    {
        DriveAction.SteerLeft => Key.Left,
        DriveAction.SteerRight => Key.Right,
        DriveAction.Throttle => Key.Up,
        DriveAction.Brake => Key.Down,
        DriveAction.Handbrake => Key.Space,
        DriveAction.Camera => Key.C,
        _ => Key.B,
    };

    /// <summary>The fixed second key of an action (WASD for steering and the pedals), or none.</summary>
    public static Key Alternate(DriveAction action) => action switch
    {
        DriveAction.SteerLeft => Key.A,
        DriveAction.SteerRight => Key.D,
        DriveAction.Throttle => Key.W,
        DriveAction.Brake => Key.S,
        _ => Key.None,
    };

    /// <summary>Keys that belong to the menus and may not drive.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.Back or Key.Return or Key.Tab or Key.F11 or Key.Count;

    /// <summary>The key bound to an action (an unreadable or reserved stored name gives the default).</summary>
    public static Key KeyFor(DriveAction action)
    {
        var prefs = Prefs;
        if (!ReferenceEquals(prefs, _cachedFrom))
        {
            foreach (var each in Actions) Cache[(int)each] = Read(prefs, each);
            _cachedFrom = prefs;
        }
        return Cache[(int)action];
    }

    private static Key Read(Preferences prefs, DriveAction action)
    {
        var stored = prefs.GetString(PrefName(action));
        return stored.Length > 0 && Enum.TryParse<Key>(stored, out var key) && !IsReserved(key) && Enum.IsDefined(key)
            ? key : Default(action);
    }

    /// <summary>
    /// Binds a key to an action and stores it; an action that had this key takes the action's old
    /// key, so no key ever does two things. Reserved keys are refused (false).
    /// </summary>
    public static bool Bind(DriveAction action, Key key)
    {
        if (IsReserved(key)) return false;
        var old = KeyFor(action);
        foreach (var other in Actions)
            if (other != action && KeyFor(other) == key) Prefs.SetString(PrefName(other), old.ToString());
        Prefs.SetString(PrefName(action), key.ToString());
        _cachedFrom = null;
        return true;
    }

    /// <summary>Whether the action's key, or its alternate when that letter is not bound elsewhere, is held.</summary>
    public static bool IsHeld(InputState input, DriveAction action)
    {
        if (input.IsHeld(KeyFor(action))) return true;
        var alternate = Alternate(action);
        return alternate != Key.None && input.IsHeld(alternate) && !IsBound(alternate);
    }

    /// <summary>Whether the action's key went down this frame.</summary>
    public static bool WentDown(InputState input, DriveAction action) => input.WentDown(KeyFor(action));

    /// <summary>The name the settings window shows for an action.</summary>
    public static string Caption(DriveAction action) => action switch
    {
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Throttle => "Throttle",
        DriveAction.Brake => "Brake / reverse",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Camera => "Camera",
        _ => "Look back",
    };

    private static bool IsBound(Key key)
    {
        foreach (var action in Actions)
            if (KeyFor(action) == key) return true;
        return false;
    }
}
