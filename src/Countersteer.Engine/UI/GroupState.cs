namespace Countersteer.Engine.UI;

/// <summary>The combined effect of the fade groups above an element.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksPointer)
{
    public static GroupState Open => new(1f, true, true);

    public GroupState Inside(FadeGroup? group)
    {
        if (group is null || !group.Enabled) return this;
        if (group.IgnoreParentGroups) return new(group.Alpha, group.Interactable, group.BlocksPointer);
        return new(Alpha * group.Alpha, Interactable && group.Interactable, BlocksPointer && group.BlocksPointer);
    }

    /// <summary>The state at an object, from its own group up through its parents to its canvas.</summary>
    public static GroupState Of(SceneObject obj)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<FadeGroup>();
            if (g is not null && g.Enabled)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksPointer;
                if (g.IgnoreParentGroups) break;
            }
            if (o.GetComponent<ScreenCanvas>() is not null) break;
        }
        return new(alpha, interactable, blocks);
    }
}
