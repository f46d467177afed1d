using Countersteer.Engine;

namespace Countersteer.Kit.Settings;

/// <summary>
/// A named engine asset (a template, clip or icon) that a settings record points at. It is looked up
/// in the runtime's resources on first use, so content may be registered after the settings load;
/// the answer, found or not, is kept.
/// </summary>
public sealed class ResourceRef<T> : IResourceRef where T : class
{
    private readonly ResourceLibrary? _library;
    private T? _value;
    private bool _resolved;

    /// <summary>Names an asset of the given library.</summary>
    public ResourceRef(string name, ResourceLibrary? library)
    {
        Name = name;
        _library = library;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The asset, or null (with one error line from the resources) when it is not registered.</summary>
    public T? Value
    {
        get
        {
            if (_resolved) return _value;
            _resolved = true;
            _value = _library?.Load<T>(Name);
            return _value;
        }
    }

    Type IResourceRef.AssetType => typeof(T);

    bool IResourceRef.Resolves() => Value is not null;

    /// <inheritdoc />
    public override string ToString() => Name;
}
