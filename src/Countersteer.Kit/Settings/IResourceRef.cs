namespace Countersteer.Kit.Settings;

/// <summary>A resource reference of any asset type, for checking that content provides every name.</summary>
public interface IResourceRef
{
    /// <summary>The asset's name.</summary>
    string Name { get; }

    /// <summary>The type the asset must have.</summary>
    Type AssetType { get; }

    /// <summary>Whether the asset is there (looks it up if nobody has yet).</summary>
    bool Resolves();
}
