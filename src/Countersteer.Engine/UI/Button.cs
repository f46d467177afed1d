namespace Countersteer.Engine.UI;

/// <summary>
/// A clickable control. Its click listeners live in two lists: built-in ones that scene builders add
/// (cloned with templates; a listener that is a method of a component in the cloned tree is moved
/// to that component's clone) and run-time ones that game code adds while running (never cloned,
/// removable). A click runs the built-in ones, then the run-time ones, in the order added.
/// The colour set tints <see cref="Target"/> by state.
/// </summary>
public sealed class Button : UiControl
{
    private List<Action> _builtIn = new();
    private List<Component?> _builtInOwners = new();
    [NotCloned] private readonly List<Action> _runTime = new();
    [NotCloned] private Action[] _calling = new Action[4];
    [NotCloned] private bool _inClick;
    [NotCloned] private Color _tint = Color.White;
    [NotCloned] private Color _fadeFrom = Color.White;
    [NotCloned] private Color _fadeTo = Color.White;
    [NotCloned] private float _fadeT = 1f;

    /// <summary>The tints per state.</summary>
    public ButtonColors Colors { get; set; } = ButtonColors.Default;

    /// <summary>The graphic tinted by the colour set; null tints the first visual on the button's object.</summary>
    public UiVisual? Target { get; set; }

    /// <summary>Whether a click flips <see cref="Selected"/> before the listeners run.</summary>
    public bool Toggles { get; set; }

    /// <summary>Switched on: shows the selected colour when at rest.</summary>
    public bool Selected { get; set; }

    /// <summary>How many built-in listeners it has.</summary>
    public int BuiltInListenerCount => _builtIn.Count;

    /// <summary>How many run-time listeners it has.</summary>
    public int RunTimeListenerCount => _runTime.Count;

    /// <summary>The tint the target graphic has now.</summary>
    public Color CurrentTint => _tint;

    /// <inheritdoc />
    protected override bool IsSelectedLook => Selected;

    /// <summary>Adds a listener that belongs to the scene as built (kept by clones of a template).</summary>
    public void AddBuiltInListener(Action listener)
    {
        _builtIn.Add(listener);
        _builtInOwners.Add(listener.Target as Component);
    }

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener) => _runTime.Add(listener);

    /// <summary>Removes one run-time listener (the last one equal to it); returns whether it was there.</summary>
    public bool RemoveListener(Action listener)
    {
        var i = _runTime.LastIndexOf(listener);
        if (i < 0) return false;
        _runTime.RemoveAt(i);
        return true;
    }

    /// <summary>Removes every run-time listener; built-in ones stay.</summary>
    public void RemoveAllListeners() => _runTime.Clear();

    /// <summary>Clicks the button from code: the same as a pointer click, if it is interactable.</summary>
    public void Press()
    {
        if (IsInteractable) OnClicked();
    }

    /// <inheritdoc />
    protected internal override void OnCreated()
    {
        // A clone's owners were remapped to the cloned components; point the calls at them too.
        for (var i = 0; i < _builtIn.Count; i++)
        {
            var owner = _builtInOwners[i];
            var call = _builtIn[i];
            if (owner is not null && !ReferenceEquals(owner, call.Target))
                _builtIn[i] = (Action)Delegate.CreateDelegate(typeof(Action), owner, call.Method);
        }
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        // No fade from whatever the graphic showed when it was last on screen.
        _tint = _fadeFrom = _fadeTo = Colors.For(State);
        _fadeT = 1f;
        ApplyTint();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var want = Colors.For(State);
        if (want != _fadeTo)
        {
            _fadeFrom = _tint;
            _fadeTo = want;
            _fadeT = 0f;
        }
        if (_fadeT < 1f)
        {
            var fade = Colors.FadeSeconds;
            _fadeT = fade <= 0f ? 1f : Maths.Min(1f, _fadeT + Time.RealDelta / fade);
            _tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeT);
        }
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void OnClicked()
    {
        if (Toggles) Selected = !Selected;
        // Listeners may add or remove listeners (or click again); run the ones present at the click.
        var count = _builtIn.Count + _runTime.Count;
        var calls = _inClick ? new Action[count] : Room(count);
        _builtIn.CopyTo(calls, 0);
        _runTime.CopyTo(calls, _builtIn.Count);
        var wasInClick = _inClick;
        _inClick = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    calls[i]();
                }
                catch (Exception ex)
                {
                    RuntimeOrNull?.Log.Error($"Click listener of button '{Name}' failed: {ex}");
                }
            }
        }
        finally
        {
            _inClick = wasInClick;
            if (!wasInClick) Array.Clear(calls, 0, count);
        }
    }

    private Action[] Room(int count)
    {
        if (_calling.Length < count) _calling = new Action[Math.Max(count, _calling.Length * 2)];
        return _calling;
    }

    private void ApplyTint()
    {
        var target = Target ?? GetComponent<UiVisual>();
        if (target is not null) target.Tint = _tint;
    }
}
