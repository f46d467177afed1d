namespace Countersteer.Kit;

/// <summary>Invoking optional callbacks.</summary>
public static class ActionExtentions
{
    /// <summary>Invokes the callback when it is set.</summary>
    public static void SafeInvoke(this Action? action) => action?.Invoke();

    /// <summary>Invokes the callback with its argument when it is set.</summary>
    public static void SafeInvoke<T>(this Action<T>? action, T p) => action?.Invoke(p);

    /// <summary>Invokes the callback with its arguments when it is set.</summary>
    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2) => action?.Invoke(p1, p2);
}
