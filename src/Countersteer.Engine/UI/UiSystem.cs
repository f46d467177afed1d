using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// The UI of one runtime: the live canvases in draw order, the 3D labels, the pointer router, the
/// focused input field and the keyboard and gamepad focus. Each <see cref="Refresh"/> arranges the lists and walks every canvas once,
/// keeping the visuals in draw order for hit testing and drawing; nothing is allocated once warm.
/// </summary>
public sealed class UiSystem
{
    private readonly List<ScreenCanvas> _canvases = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly List<PointerRouter> _routers = new();
    private readonly List<UiDrawItem> _items = new();
    private bool _orderChanged;
    private int _nextSequence;

    private UiSystem()
    {
    }

    /// <summary>The runtime's UI, created on first use.</summary>
    public static UiSystem Of(Runtime runtime)
    {
        var ui = runtime.GetService<UiSystem>();
        if (ui is null)
        {
            ui = new UiSystem();
            runtime.SetService(ui);
        }
        return ui;
    }

    /// <summary>Live canvases, lowest sort order first.</summary>
    public IReadOnlyList<ScreenCanvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Live 3D labels; the drawer projects them and turns them to the camera.</summary>
    public IReadOnlyList<WorldLabel> WorldLabels => _labels;

    /// <summary>The router that handles the pointer: the first one activated that is still live.</summary>
    public PointerRouter? Router => _routers.Count > 0 ? _routers[0] : null;

    /// <summary>The input field being edited, or null.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>Arranges lists and walks the canvases; the hit test and the drawer read the result.</summary>
    public void Refresh()
    {
        SortCanvases();
        _items.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            Arrange(canvas.SceneObject, isRoot: true);
            Walk(canvas.SceneObject, canvas.RootFrame, GroupState.Open, canvas.SortOrder, isRoot: true);
        }
    }

    /// <summary>Refreshes and fills <paramref name="into"/> with every visible visual, back to front.</summary>
    public void CollectDrawItems(List<UiDrawItem> into)
    {
        Refresh();
        into.Clear();
        for (var i = 0; i < _items.Count; i++)
            if (_items[i].Color.A > 0f) into.Add(_items[i]);
    }

    /// <summary>
    /// The front-most visual at a screen point that takes the pointer, as of the last
    /// <see cref="Refresh"/>: it receives the pointer, its groups block, and its filters accept.
    /// </summary>
    public UiVisual? HitTest(Vector2 point)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            var v = item.Visual;
            if (!v.ReceivesPointer || !item.BlocksPointer || !item.Rect.Contains(point)) continue;
            if (!PassesFilters(v.SceneObject, point)) continue;
            return v;
        }
        return null;
    }

    /// <summary>An element's screen rectangle after arranging the lists (tests click its centre).</summary>
    public UiRect ScreenRectOf(Component element)
    {
        for (var i = 0; i < _canvases.Count; i++) Arrange(_canvases[i].SceneObject, isRoot: true);
        return RectTransform.FrameOf(element.SceneObject).ScreenRect;
    }

    /// <summary>Gives the keyboard to an input field (null: to nobody); the field losing it ends its edit.</summary>
    public void Focus(TextField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        old?.LoseFocus();
        if (FocusedField == field) field?.GainFocus();
    }

    /// <summary>The button the keyboard and gamepad act on, or null.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>Whether the focus is on show: after keyboard or gamepad use, until the mouse moves.</summary>
    public bool FocusShown { get; private set; }

    /// <summary>
    /// Moves the keyboard and gamepad focus to a button (null: to none), for example a window's
    /// natural first choice when it opens. Whether the focus is on show does not change.
    /// </summary>
    public void FocusButton(Button? button)
    {
        if (FocusedButton == button) return;
        FocusedButton?.SetFocusLook(false);
        FocusedButton = button;
        if (button is not null && ScopeOf(button.SceneObject) is { } scope) scope.LastFocus = button;
        button?.SetFocusLook(FocusShown);
    }

    /// <summary>The focused button's rectangle on screen and its corner radius in pixels, while the focus is on show.</summary>
    public bool TryGetFocusRect(out UiRect rect, out float cornerPixels)
    {
        rect = default;
        cornerPixels = 0f;
        if (!FocusShown || FocusedButton is not { IsActiveAndEnabled: true } button) return false;
        var frame = RectTransform.FrameOf(button.SceneObject);
        rect = frame.ScreenRect;
        var image = button.Target as UiImage ?? button.GetComponent<UiImage>();
        cornerPixels = (image?.CornerRadius ?? 0f) * frame.Scale.Y;
        return true;
    }

    /// <summary>
    /// The front-most visible, enabled button whose object name or caption (a text label on it or
    /// below it) is <paramref name="name"/> and that the pointer would reach at its centre, or null.
    /// </summary>
    public Button? FindClickable(string name)
    {
        Refresh();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Color.A <= 0f || ControlOf(item.Visual.SceneObject) is not Button button || !button.IsInteractable) continue;
            var named = button.SceneObject.Name == name || (item.Visual is TextLabel label && label.Text == name);
            if (named && Reaches(button)) return button;
        }
        return null;
    }

    /// <summary>Shows or hides the focus; the navigator shows it on keyboard or pad use and hides it when the mouse moves.</summary>
    public void ShowFocus(bool shown)
    {
        if (FocusShown == shown) return;
        FocusShown = shown;
        FocusedButton?.SetFocusLook(shown);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the visible, enabled, reachable buttons of the front-most
    /// focus scope that has any, in hierarchy order; refreshes first.
    /// </summary>
    internal void CollectFocusCandidates(List<Button> into, out FocusScope? scope)
    {
        Refresh();
        into.Clear();
        scope = null;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Color.A <= 0f || !item.BlocksPointer) continue;
            if (ControlOf(item.Visual.SceneObject) is not Button button || !button.IsInteractable) continue;
            if (into.Contains(button)) continue;
            var own = ScopeOf(button.SceneObject);
            if (own is null || (scope is not null && own != scope) || !Reaches(button)) continue;
            scope = own;
            into.Add(button);
        }
        into.Reverse();
    }

    internal static Vector2 CentreOf(Component widget) => RectTransform.FrameOf(widget.SceneObject).ScreenRect.Centre;

    // The nearest enabled control at or above the visual's object, up to its canvas.
    internal static UiControl? ControlOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiControl c && c.IsActiveAndEnabled) return c;
            if (o.GetComponent<ScreenCanvas>() is not null) break;
        }
        return null;
    }

    private static FocusScope? ScopeOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } scope) return scope;
        return null;
    }

    // What the pointer would hit at the button's centre belongs to the button: nothing covers it.
    private bool Reaches(Button button)
    {
        var hit = HitTest(CentreOf(button));
        return hit is not null && ControlOf(hit.SceneObject) == button;
    }

    internal void MarkOrderChanged() => _orderChanged = true;

    internal void AddCanvas(ScreenCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = _nextSequence++;
        _canvases.Add(canvas);
        _orderChanged = true;
    }

    internal void RemoveCanvas(ScreenCanvas canvas) => _canvases.Remove(canvas);

    internal void AddLabel(WorldLabel label)
    {
        if (!_labels.Contains(label)) _labels.Add(label);
    }

    internal void RemoveLabel(WorldLabel label) => _labels.Remove(label);

    internal void AddRouter(PointerRouter router)
    {
        if (!_routers.Contains(router)) _routers.Add(router);
    }

    internal void RemoveRouter(PointerRouter router) => _routers.Remove(router);

    private void SortCanvases()
    {
        if (!_orderChanged) return;
        _orderChanged = false;
        // Insertion sort: stable, in place, and the list is short and nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(ScreenCanvas a, ScreenCanvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);

    // Children first, so a list that fits its height to nested lists sees their final heights.
    private static void Arrange(SceneObject obj, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<ScreenCanvas>() is not null) return;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Arrange(children[i].SceneObject, isRoot: false);
        var list = obj.GetComponent<VerticalList>();
        if (list is not null && list.Enabled) list.Arrange();
    }

    private void Walk(SceneObject obj, UiFrame parentFrame, GroupState group, int sortOrder, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        UiFrame frame;
        if (isRoot)
        {
            frame = parentFrame;
        }
        else
        {
            // A canvas further down is a root of its own, drawn in its own turn.
            if (obj.GetComponent<ScreenCanvas>() is not null) return;
            var rect = obj.GetComponent<RectTransform>();
            frame = rect is not null && rect.Enabled ? rect.Resolve(parentFrame) : parentFrame;
        }
        group = group.Inside(obj.GetComponent<FadeGroup>());
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiVisual v || !v.IsActiveAndEnabled) continue;
            var colour = v.Color * v.Tint;
            colour = colour with { A = colour.A * group.Alpha };
            _items.Add(new UiDrawItem(v, frame.ScreenRect, colour, frame.Scale.Y, sortOrder, group.BlocksPointer));
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].SceneObject, frame, group, sortOrder, isRoot: false);
    }

    private static bool PassesFilters(SceneObject obj, Vector2 point)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IPointerFilter filter && c.Enabled && c.IsAlive && !filter.AcceptsPointer(point)) return false;
            }
            if (o.GetComponent<ScreenCanvas>() is not null) break;
        }
        return true;
    }
}
