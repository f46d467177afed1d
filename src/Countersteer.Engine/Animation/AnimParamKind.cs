namespace Countersteer.Engine.Animation;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimParamKind
{
    /// <summary>Set once, cleared by the transition that uses it (or a reset).</summary>
    Trigger,

    /// <summary>True or false until changed.</summary>
    Bool,

    /// <summary>A number until changed.</summary>
    Float,
}
