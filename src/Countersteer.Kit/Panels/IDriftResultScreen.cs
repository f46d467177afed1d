namespace Countersteer.Kit.Panels;

/// <summary>The race's result screen as the drift panel sees it: set up once, when the panel first runs.</summary>
public interface IDriftResultScreen
{
    /// <summary>One-time set-up; the screen hides itself until the race ends.</summary>
    void Init();
}
