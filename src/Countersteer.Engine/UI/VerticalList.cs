using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Stacks the active children (those with a rect transform) from the top down, in hierarchy order,
/// inside the padding and with <see cref="Spacing"/> between them. Each child keeps its own height
/// (its size delta's y); its width either stretches over the inner width or stays and is aligned.
/// The UI arranges lists every refresh, innermost first.
/// </summary>
public sealed class VerticalList : Component
{
    /// <summary>Gap between two children, canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Space kept free inside the list's edges.</summary>
    public Insets Padding { get; set; }

    /// <summary>Whether children are stretched over the width between the paddings.</summary>
    public bool StretchWidth { get; set; } = true;

    /// <summary>Placement of children that are not stretched.</summary>
    public HorizontalAlign Align { get; set; } = HorizontalAlign.Left;

    /// <summary>Whether the list sets its own height to its content's.</summary>
    public bool FitHeight { get; set; }

    /// <summary>The height of the content at the last arrangement, paddings included.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var pad = Padding;
        var y = pad.Top;
        var placed = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (placed > 0) y += Spacing;
            Place(rt, y, pad);
            y += rt.SizeDelta.Y;
            placed++;
        }
        ContentHeight = y + pad.Bottom;
        if (FitHeight) FitOwnHeight();
    }

    private void Place(RectTransform rt, float top, Insets pad)
    {
        var pivot = rt.Pivot;
        var height = rt.SizeDelta.Y;
        if (StretchWidth)
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(1f, 0f);
            rt.SizeDelta = new Vector2(-(pad.Left + pad.Right), height);
            rt.AnchoredPosition = new Vector2(pad.Left - (pad.Left + pad.Right) * pivot.X, top + height * pivot.Y);
            return;
        }
        var a = Align switch { HorizontalAlign.Centre => 0.5f, HorizontalAlign.Right => 1f, _ => 0f };
        var width = rt.SizeDelta.X;
        rt.AnchorMin = new Vector2(a, 0f);
        rt.AnchorMax = new Vector2(a, 0f);
        // With the anchor at fraction a the list's own width cancels out, so this stays right when it resizes.
        rt.AnchoredPosition = new Vector2(pad.Left - a * (pad.Left + pad.Right) - a * width + width * pivot.X, top + height * pivot.Y);
    }

    private void FitOwnHeight()
    {
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        var span = own.AnchorMax.Y - own.AnchorMin.Y;
        var fromAnchors = span == 0f ? 0f : own.ParentSize.Y * span;
        own.SizeDelta = new Vector2(own.SizeDelta.X, ContentHeight - fromAnchors);
    }
}
