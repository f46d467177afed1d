using System.Diagnostics.CodeAnalysis;
using Countersteer.Engine;
using Countersteer.Engine.Diagnostics;
using Countersteer.Kit.Settings;

namespace Countersteer.Kit;

/// <summary>
/// The runtime the kit's static accessors (settings, profile, options, launch parameters) work on.
/// The application attaches its runtime once at start; each test attaches its own.
/// </summary>
public static class KitContext
{
    private static Runtime? _runtime;

    /// <summary>The attached runtime. Used before any attach: a throw-away in-memory runtime, with one error line.</summary>
    public static Runtime Runtime
    {
        get
        {
            if (_runtime is not null) return _runtime;
            var fallback = new Runtime(Log.Console());
            Attach(fallback);
            fallback.Log.Error("The kit was used before KitContext.Attach; nothing it stores will last");
            return fallback;
        }
    }

    /// <summary>Whether a runtime is attached.</summary>
    public static bool IsAttached => _runtime is not null;

    /// <summary>The attached runtime's log.</summary>
    public static Log Log => Runtime.Log;

    /// <summary>The kit's random numbers (AI picks, colours, nicknames); replace it with a seeded one for repeatable runs.</summary>
    [SuppressMessage("Usage", "RS0030", Justification = "The one shared generator; a test or replay seeds it by setting its own")]
    public static Random Random { get; set; } = new();

    /// <summary>
    /// Makes the kit work on <paramref name="runtime"/>: registers the "Settings" asset (read from the
    /// embedded "Settings.json" of the runtime's resource assemblies; a later registration under that
    /// name replaces it) and forgets the settings and launch parameters of any earlier runtime.
    /// </summary>
    public static void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        runtime.Resources.Register(SettingsLoader.AssetName, () => SettingsLoader.LoadFromResources(runtime));
        SettingsAccess.Forget();
        RaceLaunchParams.Clear();
    }
}
