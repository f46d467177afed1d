namespace Countersteer.Kit;

/// <summary>Picking from lists.</summary>
public static class ArrayExtensions
{
    /// <summary>
    /// An element at a uniformly random index; for a missing or empty list, the error line
    /// "List is null or empty" and the type's default (null, or all-zero for colours).
    /// </summary>
    public static T? RandomChoice<T>(this IReadOnlyList<T>? list)
    {
        if (list is null || list.Count == 0)
        {
            KitContext.Log.Error("List is null or empty");
            return default;
        }
        return list[KitContext.Random.Next(list.Count)];
    }
}
