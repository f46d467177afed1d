namespace Countersteer.Engine.Rendering;

/// <summary>
/// The visuals, cameras and suns active in a runtime, kept as lists that components join when they
/// activate and leave when they deactivate, so the renderer walks them each frame without searching
/// the scenes or allocating. Order inside a list is not kept (leaving swaps the last one in).
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshVisual> _visuals = new();
    private readonly List<CameraView> _cameras = new();
    private readonly List<SunLight> _suns = new();

    /// <summary>The runtime's registry, created on first use.</summary>
    public static RenderRegistry Of(Runtime runtime)
    {
        var registry = runtime.GetService<RenderRegistry>();
        if (registry is null)
        {
            registry = new RenderRegistry();
            runtime.SetService(registry);
        }
        return registry;
    }

    /// <summary>Active mesh visuals.</summary>
    public IReadOnlyList<MeshVisual> Visuals => _visuals;

    /// <summary>Active cameras, in no particular order (see <see cref="CamerasInOrder"/>).</summary>
    public IReadOnlyList<CameraView> Cameras => _cameras;

    /// <summary>Active suns; the renderer lights with the first.</summary>
    public IReadOnlyList<SunLight> Suns => _suns;

    /// <summary>The sun that lights the world, or null.</summary>
    public SunLight? Sun => _suns.Count > 0 ? _suns[0] : null;

    /// <summary>Sorts the cameras by drawing order in place (no allocation) and returns them.</summary>
    public IReadOnlyList<CameraView> CamerasInOrder()
    {
        // Insertion sort: a handful of cameras, almost always sorted already.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Order > c.Order)
            {
                _cameras[j + 1] = _cameras[j];
                _cameras[j + 1].RegistrySlot = j + 1;
                j--;
            }
            _cameras[j + 1] = c;
            c.RegistrySlot = j + 1;
        }
        return _cameras;
    }

    internal void Add(MeshVisual v) => v.RegistrySlot = Join(_visuals, v, v.RegistrySlot);

    internal void Remove(MeshVisual v) => v.RegistrySlot = Leave(_visuals, v.RegistrySlot, static (m, slot) => m.RegistrySlot = slot);

    internal void Add(CameraView c) => c.RegistrySlot = Join(_cameras, c, c.RegistrySlot);

    internal void Remove(CameraView c) => c.RegistrySlot = Leave(_cameras, c.RegistrySlot, static (m, slot) => m.RegistrySlot = slot);

    internal void Add(SunLight s) => s.RegistrySlot = Join(_suns, s, s.RegistrySlot);

    internal void Remove(SunLight s) => s.RegistrySlot = Leave(_suns, s.RegistrySlot, static (m, slot) => m.RegistrySlot = slot);

    private static int Join<T>(List<T> list, T item, int slot)
    {
        if (slot >= 0) return slot;
        list.Add(item);
        return list.Count - 1;
    }

    private static int Leave<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        if (slot < 0 || slot >= list.Count) return -1;
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
        return -1;
    }
}
