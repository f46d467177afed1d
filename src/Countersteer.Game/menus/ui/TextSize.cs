namespace Countersteer.Game.Menus.Ui;

/// <summary>The type scale: the only text sizes screens use, smallest first, in canvas units.</summary>
public static class TextSize
{
    /// <summary>Small capitals over a figure ("TOTAL", "GEAR").</summary>
    public const float Caption = 16f;

    /// <summary>Units and secondary lines.</summary>
    public const float Small = 18f;

    /// <summary>Names, table rows, captions beside figures.</summary>
    public const float Body = 22f;

    /// <summary>Button captions.</summary>
    public const float Button = 26f;

    /// <summary>A figure in a list of figures.</summary>
    public const float Value = 28f;

    /// <summary>Big pad captions.</summary>
    public const float Large = 34f;

    /// <summary>Window titles and headline figures.</summary>
    public const float Title = 40f;

    /// <summary>Large figures read at a glance (the gear, the drift just scored).</summary>
    public const float Figure = 48f;

    /// <summary>The largest read-outs (the speed, the running drift).</summary>
    public const float Display = 64f;

    /// <summary>The game's name on the main menu.</summary>
    public const float Hero = 72f;
}
