using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>
/// The level challenge on the object whose tilt it measures: ten unbroken seconds within 8 degrees of
/// level about its X axis remove the blocker, once and for good.
/// </summary>
public sealed class Nivelador : Component
{
    /// <summary>Degrees of tilt, exclusive, that still count as level.</summary>
    public const float LevelTolerance = 8f;

    /// <summary>Seconds the object must stay level.</summary>
    public const float StreakSeconds = 10f;

    /// <summary>The text shown once the challenge is met.</summary>
    public const string SuccessText = "GOT IT!!!!";

    /// <summary>The indicator's colour while level.</summary>
    public static readonly Color LevelColor = new(0f, 1f, 0f);

    /// <summary>The indicator's colour otherwise.</summary>
    public static readonly Color NotLevelColor = new(1f, 0f, 0f);

    // "F0" of every whole second the countdown can show, so the per-frame text allocates nothing.
    private static readonly string[] SecondsText = BuildSecondsText();

#pragma warning disable IDE1006 // the game's own field names
    /// <summary>Level indicator: green while level, red otherwise.</summary>
    public UiImage? ColorNivelador;

    /// <summary>The blocker removed when the challenge is met.</summary>
    public SceneObject? bloqueadorNivelador;

    /// <summary>Game time at which the current level streak began.</summary>
    public float time;

    /// <summary>A level streak is running.</summary>
    public bool encendido;

    /// <summary>Seconds left, then the success text.</summary>
    public TextLabel? tiempoNIvelador;

    /// <summary>The challenge has been met; nothing changes after that.</summary>
    public bool conseguido;
#pragma warning restore IDE1006

    /// <summary>Whether an angle about X (degrees, 0 to 360) counts as level: within 8 degrees, 8 and 352 themselves excluded.</summary>
    public static bool IsLevel(float x) => (x >= 0f && x < LevelTolerance) || (x > 360f - LevelTolerance && x <= 360f);

    // In the fixed step, on the fixed-step clock: when the gate opens then depends on the race alone,
    // not on the frame rate, so a replay opens it at the same step.
    protected override void OnFixedStep()
    {
        if (conseguido) return;
        if (!IsLevel(Transform.EulerAngles.X))
        {
            if (ColorNivelador is not null) ColorNivelador.Color = NotLevelColor;
            encendido = false;
            return;
        }
        if (ColorNivelador is not null) ColorNivelador.Color = LevelColor;
        var now = (float)Time.FixedNow;
        if (!encendido)
        {
            encendido = true;
            time = now;
            tiempoNIvelador?.SceneObject.SetActive(true);
        }
        else if (now - time >= StreakSeconds)
        {
            bloqueadorNivelador?.SetActive(false);
            if (tiempoNIvelador is not null) tiempoNIvelador.Text = SuccessText;
            conseguido = true;
        }
        else if (tiempoNIvelador is not null)
        {
            tiempoNIvelador.Text = SecondsLeftText(StreakSeconds - (now - time));
        }
    }

    /// <summary>The seconds left as "F0" shows them (halves round to even).</summary>
    public static string SecondsLeftText(float seconds)
    {
        var whole = Maths.Round(seconds, MidpointRounding.ToEven);
        return whole >= 0f && whole < SecondsText.Length
            ? SecondsText[(int)whole]
            : seconds.ToString("F0", CultureInfo.InvariantCulture);
    }

    private static string[] BuildSecondsText()
    {
        var texts = new string[(int)StreakSeconds + 1];
        for (var i = 0; i < texts.Length; i++) texts[i] = ((float)i).ToString("F0", CultureInfo.InvariantCulture);
        return texts;
    }
}
