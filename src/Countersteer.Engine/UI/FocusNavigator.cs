using System.Numerics;
using Countersteer.Engine.Input;

namespace Countersteer.Engine.UI;

/// <summary>
/// Drives the buttons with the keyboard and the gamepad: arrows, the d-pad or the left stick move
/// the focus to the nearest button in that direction among the buttons of the front-most
/// <see cref="FocusScope"/>; Return or the pad's south button presses it. The first such input only
/// shows the focus where it is; moving or clicking the mouse hides it again. Idle while an input
/// field is being edited. Works beside the runtime's working <see cref="PointerRouter"/>.
/// </summary>
public sealed class FocusNavigator : Component
{
    private const float StickThreshold = 0.5f;

    [NotCloned] private readonly List<Button> _candidates = new();
    [NotCloned] private Vector2 _lastPointer;
    [NotCloned] private bool _pointerSeen;
    [NotCloned] private int _stickX;
    [NotCloned] private int _stickY;

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var ui = UiSystem.Of(Runtime);
        if (ui.Router is not { } router || router.SceneObject != SceneObject) return;
        var input = Input;
        if (PointerTookOver(input)) ui.ShowFocus(false);
        if (ui.FocusedField is not null) return;

        var keys = KeyDirection(input);
        var pad = PadDirection(input);
        var keyPress = input.WentDown(Key.Return);
        var padPress = input.PadWentDown(PadButton.South);
        var acted = keys != Vector2.Zero || pad != Vector2.Zero || keyPress || padPress;
        if (!acted && ui.FocusedButton is null) return;

        ui.CollectFocusCandidates(_candidates, out var scope);
        if (scope is null)
        {
            ui.FocusButton(null);
            return;
        }
        var focused = ui.FocusedButton;
        if (focused is null || !_candidates.Contains(focused))
        {
            focused = Entry(scope);
            ui.FocusButton(focused);
        }
        if (scope.KeepsArrowsOn(focused))
        {
            keys = keys with { X = 0f };
            keyPress = false;
            acted = keys != Vector2.Zero || pad != Vector2.Zero || padPress;
        }
        if (!acted) return;
        if (!ui.FocusShown)
        {
            // The first key only shows where the focus is, so nothing is pressed unseen.
            ui.ShowFocus(true);
            return;
        }
        var direction = keys != Vector2.Zero ? keys : pad;
        if (direction != Vector2.Zero && Nearest(focused, direction) is { } next) ui.FocusButton(next);
        if (keyPress || padPress) ui.FocusedButton?.Press();
    }

    private Button Entry(FocusScope scope)
    {
        if (scope.LastFocus is { } last && _candidates.Contains(last)) return last;
        if (scope.FirstFocus is { } first && _candidates.Contains(first)) return first;
        return _candidates[0];
    }

    // The candidate ahead in the direction whose centre is closest, sideways offsets counting double.
    private Button? Nearest(Button from, Vector2 direction)
    {
        var origin = UiSystem.CentreOf(from);
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            var d = UiSystem.CentreOf(c) - origin;
            var along = Vector2.Dot(d, direction);
            if (along < 1f) continue;
            var score = along + 2f * Maths.Abs(d.X * direction.Y - d.Y * direction.X);
            if (score >= bestScore) continue;
            bestScore = score;
            best = c;
        }
        return best;
    }

    private bool PointerTookOver(InputState input)
    {
        var moved = _pointerSeen && input.Pointer != _lastPointer;
        _lastPointer = input.Pointer;
        _pointerSeen = true;
        return moved || input.MouseWentDown(0) || input.Touches.Count > 0;
    }

    private static Vector2 KeyDirection(InputState input)
    {
        if (input.WentDown(Key.Up)) return new Vector2(0f, -1f);
        if (input.WentDown(Key.Down)) return new Vector2(0f, 1f);
        if (input.WentDown(Key.Left)) return new Vector2(-1f, 0f);
        if (input.WentDown(Key.Right)) return new Vector2(1f, 0f);
        return Vector2.Zero;
    }

    private Vector2 PadDirection(InputState input)
    {
        if (input.PadWentDown(PadButton.DpadUp)) return new Vector2(0f, -1f);
        if (input.PadWentDown(PadButton.DpadDown)) return new Vector2(0f, 1f);
        if (input.PadWentDown(PadButton.DpadLeft)) return new Vector2(-1f, 0f);
        if (input.PadWentDown(PadButton.DpadRight)) return new Vector2(1f, 0f);
        // The stick moves one step each time it is pushed past the threshold; its Y is up-positive.
        var x = Step(input.PadAxisValue(PadAxis.LeftX));
        var y = Step(input.PadAxisValue(PadAxis.LeftY));
        var result = Vector2.Zero;
        if (x != 0 && x != _stickX) result = new Vector2(x, 0f);
        else if (y != 0 && y != _stickY) result = new Vector2(0f, -y);
        _stickX = x;
        _stickY = y;
        return result;
    }

    private static int Step(float axis) => axis > StickThreshold ? 1 : axis < -StickThreshold ? -1 : 0;
}
