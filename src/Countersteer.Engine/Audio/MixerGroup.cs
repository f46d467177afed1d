namespace Countersteer.Engine.Audio;

/// <summary>An output group of the mixer ("Master", "Sfx", "UI", "Music"); its volume scales every source routed to it.</summary>
public sealed class MixerGroup
{
    internal MixerGroup(string name, MixerGroup? parent, int index)
    {
        Name = name;
        Parent = parent;
        Index = index;
    }

    /// <summary>The group's name.</summary>
    public string Name { get; }

    /// <summary>The group this one feeds, or null for the master group.</summary>
    public MixerGroup? Parent { get; }

    internal int Index { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
