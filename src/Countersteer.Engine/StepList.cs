using Countersteer.Engine.Diagnostics;

namespace Countersteer.Engine;

/// <summary>
/// The components stepped in one pass. Components join and leave at any time, but the list itself
/// changes only between passes: one that joins during a pass waits for the next, one that leaves is
/// skipped at once. The fixed pass keeps its components sorted by their declared order.
/// </summary>
internal sealed class StepList
{
    private const int Joining = -2;

    private readonly List<Component?> _items = new();
    private readonly List<Component> _joining = new();
    private readonly StepPass _pass;
    private bool _holes;

    public StepList(StepPass pass) => _pass = pass;

    /// <summary>Components in the pass, counting those waiting to join.</summary>
    public int Count { get; private set; }

    public void Add(Component c)
    {
        c.PassSlots[(int)_pass] = Joining;
        _joining.Add(c);
        Count++;
    }

    public void Remove(Component c)
    {
        var slot = c.PassSlots[(int)_pass];
        if (slot == -1) return;
        if (slot == Joining)
        {
            _joining.Remove(c);
        }
        else
        {
            _items[slot] = null;
            _holes = true;
        }
        c.PassSlots[(int)_pass] = -1;
        Count--;
    }

    /// <summary>Steps every started, running component, each in its own guard so one fault stops nothing else.</summary>
    public void Run(Action<Component> step, Log log)
    {
        Settle();
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c is null || !c.Started || !c.Running) continue;
            try
            {
                step(c);
            }
            catch (Exception ex)
            {
                log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed: {ex}");
            }
        }
    }

    /// <summary>Closes the holes left by components that left and lets the waiting ones in.</summary>
    public void Settle()
    {
        if (_holes) Compact();
        if (_joining.Count == 0) return;
        for (var i = 0; i < _joining.Count; i++) Admit(_joining[i]);
        _joining.Clear();
    }

    private void Admit(Component c)
    {
        var at = _items.Count;
        if (_pass == StepPass.Fixed)
        {
            // After every component of the same or a lower order: equal orders keep their joining order.
            var order = c.Traits!.FixedOrder;
            while (at > 0 && _items[at - 1]!.Traits!.FixedOrder > order) at--;
        }
        _items.Insert(at, c);
        for (var i = at; i < _items.Count; i++) _items[i]!.PassSlots[(int)_pass] = i;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if (c is null) continue;
            c.PassSlots[(int)_pass] = write;
            _items[write++] = c;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = false;
    }
}
