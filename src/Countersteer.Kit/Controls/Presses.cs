using Countersteer.Engine;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;

namespace Countersteer.Kit.Controls;

/// <summary>The points pressed on the screen this frame: every touch, or the held left mouse button when there is none.</summary>
internal static class Presses
{
    /// <summary>The touch id the mouse stands for on the desktop.</summary>
    public const int MouseId = -1;

    /// <summary>Fills <paramref name="into"/> (cleared first) with this frame's presses.</summary>
    public static void Collect(InputState input, List<Touch> into)
    {
        into.Clear();
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++) into.Add(touches[i]);
        if (touches.Count == 0 && input.IsMouseHeld(0)) into.Add(new Touch(MouseId, input.Pointer));
    }

    /// <summary>Whether any press lies on the element (false for none, or one that is switched off).</summary>
    public static bool AnyOn(List<Touch> presses, RectTransform? element)
    {
        if (element is null || !element.IsActiveAndEnabled || presses.Count == 0) return false;
        var rect = element.ScreenRect;
        for (var i = 0; i < presses.Count; i++)
            if (rect.Contains(presses[i].Position)) return true;
        return false;
    }

    /// <summary>Shows a pressed element a shade darker.</summary>
    public static void Show(RectTransform? element, bool pressed)
    {
        if (element?.GetComponent<UiImage>() is { } image)
            image.Tint = pressed ? new Color(0.7f, 0.7f, 0.7f) : Color.White;
    }
}
