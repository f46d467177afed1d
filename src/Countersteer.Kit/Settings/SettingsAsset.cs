using System.Text;

namespace Countersteer.Kit.Settings;

/// <summary>
/// A named record of the settings asset. Records refer to each other by this name in the authored file;
/// records written inline inside another have an empty name.
/// </summary>
public abstract class SettingsAsset
{
    private string _name = "";

    /// <summary>The record's asset name in the settings file.</summary>
    public string Name
    {
        get => _name;
        internal set
        {
            _name = value;
            InstanceId = StableId(value);
        }
    }

    /// <summary>
    /// The record's stable integer id: the 32-bit FNV-1a hash of the UTF-8 asset name, so the
    /// bought and completed keys stay the same across runs, builds and machines.
    /// </summary>
    public int InstanceId { get; private set; } = StableId("");

    /// <inheritdoc />
    public override string ToString() => Name.Length > 0 ? Name : GetType().Name;

    /// <summary>The 32-bit FNV-1a hash of a name's UTF-8 bytes, as a signed int.</summary>
    public static int StableId(string name)
    {
        const uint offset = 2166136261;
        const uint prime = 16777619;
        var hash = offset;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= prime;
        }
        return unchecked((int)hash);
    }
}
