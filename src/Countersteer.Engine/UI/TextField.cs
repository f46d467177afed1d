using Countersteer.Engine.Input;

namespace Countersteer.Engine.UI;

/// <summary>
/// A one-line text input. A click focuses it; while focused it takes the typed characters of the
/// frame, Backspace and Delete, Left, Right, Home and End; Return (or a click elsewhere) ends the
/// edit. It shows its text in <see cref="TextView"/> (with the caret) and, while empty,
/// <see cref="PlaceholderView"/>. Setting <see cref="Text"/> from code raises no value-changed call.
/// </summary>
public sealed class TextField : UiControl
{
    private string _text = "";
    private int _characterLimit;
    [NotCloned] private readonly List<Action<string>> _changed = new();
    [NotCloned] private readonly List<Action<string>> _ended = new();
    [NotCloned] private int _caret;
    [NotCloned] private float _blinkClock;

    /// <summary>The text in the field.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = Math.Min(_caret, _text.Length);
        }
    }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextView { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public TextLabel? PlaceholderView { get; set; }

    /// <summary>Seconds the caret stays on and then off, in real time.</summary>
    public float CaretBlinkSeconds { get; set; } = 0.5f;

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The caret's index in the text: characters before it.</summary>
    public int Caret => _caret;

    /// <summary>Whether the caret shows now (focused and in the on half of its blink).</summary>
    public bool CaretVisible => IsFocused && (CaretBlinkSeconds <= 0f || _blinkClock % (2f * CaretBlinkSeconds) < CaretBlinkSeconds);

    /// <summary>Adds a call run with the new text after each edit by the user.</summary>
    public void AddValueChangedListener(Action<string> listener) => _changed.Add(listener);

    /// <summary>Removes a value-changed call.</summary>
    public bool RemoveValueChangedListener(Action<string> listener) => _changed.Remove(listener);

    /// <summary>Adds a call run with the text when editing ends (Return, a click elsewhere, or <see cref="EndEdit"/>).</summary>
    public void AddEndEditListener(Action<string> listener) => _ended.Add(listener);

    /// <summary>Removes an end-edit call.</summary>
    public bool RemoveEndEditListener(Action<string> listener) => _ended.Remove(listener);

    /// <summary>Starts editing, the caret at the end of the text.</summary>
    public void Focus()
    {
        if (IsInteractable) UiSystem.Of(Runtime).Focus(this);
    }

    /// <summary>Stops editing and raises the end-edit calls.</summary>
    public void EndEdit()
    {
        if (IsFocused) UiSystem.Of(Runtime).Focus(null);
    }

    /// <inheritdoc />
    protected override void OnPointerDown() => Focus();

    /// <inheritdoc />
    protected internal override void OnActivated() => ShowText();

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        base.OnDeactivated();
        EndEdit();
        ShowText();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (IsFocused)
        {
            if (!IsInteractable) EndEdit();
            else Edit();
        }
        _blinkClock += Time.RealDelta;
        ShowText();
    }

    internal void GainFocus()
    {
        IsFocused = true;
        _caret = _text.Length;
        _blinkClock = 0f;
    }

    internal void LoseFocus()
    {
        IsFocused = false;
        ShowText();
        Raise(_ended);
    }

    private void Edit()
    {
        var input = Input;
        var edited = false;
        var typed = input.Typed;
        for (var i = 0; i < typed.Count; i++)
        {
            var ch = typed[i];
            // Control keys arrive as keys, not characters.
            if (char.IsControl(ch) || (_characterLimit > 0 && _text.Length >= _characterLimit)) continue;
            _text = string.Concat(_text.AsSpan(0, _caret), new ReadOnlySpan<char>(in ch), _text.AsSpan(_caret));
            _caret++;
            edited = true;
        }
        if (input.WentDown(Key.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            edited = true;
        }
        if (input.WentDown(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            edited = true;
        }
        if (input.WentDown(Key.Left)) MoveCaret(_caret - 1);
        if (input.WentDown(Key.Right)) MoveCaret(_caret + 1);
        if (input.WentDown(Key.Home)) MoveCaret(0);
        if (input.WentDown(Key.End)) MoveCaret(_text.Length);
        if (edited)
        {
            _blinkClock = 0f;
            ShowText();
            Raise(_changed);
        }
        if (input.WentDown(Key.Return)) EndEdit();
    }

    private void MoveCaret(int to)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        _blinkClock = 0f;
    }

    private string Limit(string text) =>
        _characterLimit > 0 && text.Length > _characterLimit ? text[.._characterLimit] : text;

    private void ShowText()
    {
        if (TextView is not null)
        {
            TextView.Text = _text;
            TextView.CaretIndex = CaretVisible ? _caret : -1;
        }
        if (PlaceholderView is not null) PlaceholderView.Enabled = _text.Length == 0;
    }

    private void Raise(List<Action<string>> listeners)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](_text);
            }
            catch (Exception ex)
            {
                RuntimeOrNull?.Log.Error($"Input field '{Name}' listener failed: {ex}");
            }
        }
    }
}
