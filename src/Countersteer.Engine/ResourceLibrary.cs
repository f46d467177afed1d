using System.Reflection;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Engine;

/// <summary>
/// Assets loaded by name: objects made by registered factories (cached after the first load) and
/// text assets embedded in registered assemblies.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Log _log;
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new();

    internal ResourceLibrary(Log log) => _log = log;

    /// <summary>Registers how to make the asset with this name.</summary>
    public void Register(string name, Func<object> factory)
    {
        _factories[name] = factory;
        _loaded.Remove(name);
    }

    /// <summary>Whether an asset of this name is registered (nothing is made).</summary>
    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    /// <summary>Adds an assembly whose embedded resources can be read by <see cref="LoadText"/>.</summary>
    public void AddAssembly(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
    }

    /// <summary>The asset with this name, made once and shared; null with an error line when missing.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (!_loaded.TryGetValue(name, out var asset))
        {
            if (!_factories.TryGetValue(name, out var factory))
            {
                _log.Error($"Resource '{name}' not found");
                return null;
            }
            asset = factory();
            _loaded[name] = asset;
        }
        if (asset is T typed) return typed;
        _log.Error($"Resource '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>
    /// The asset with this name if one is registered and of this type, without an error line when it
    /// is not (for lookups made every frame, such as a UI image's sprite id).
    /// </summary>
    public bool TryLoad<T>(string name, out T? asset) where T : class
    {
        asset = null;
        if (!_loaded.TryGetValue(name, out var found))
        {
            if (!_factories.TryGetValue(name, out var factory)) return false;
            found = factory();
            _loaded[name] = found;
        }
        asset = found as T;
        return asset is not null;
    }

    /// <summary>
    /// The text of an embedded resource whose name is <paramref name="name"/> or ends with
    /// "." + <paramref name="name"/>; null with an error line when missing.
    /// </summary>
    public string? LoadText(string name)
    {
        foreach (var assembly in _assemblies)
        {
            foreach (var resource in assembly.GetManifestResourceNames())
            {
                if (resource != name && !resource.EndsWith("." + name, StringComparison.Ordinal)) continue;
                using var stream = assembly.GetManifestResourceStream(resource)!;
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
        }
        _log.Error($"Text resource '{name}' not found");
        return null;
    }
}
