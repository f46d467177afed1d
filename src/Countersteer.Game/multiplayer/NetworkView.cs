using Countersteer.Engine;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>Ties a scene object to its networked object: who owns it, and its per-tick stream.</summary>
public sealed class NetworkView : Component
{
    /// <summary>The networked object, or null on a car that was not network-created.</summary>
    public NetObject? NetObject { get; internal set; }

    /// <summary>The local player owns the object.</summary>
    public bool IsMine => NetObject?.IsMine ?? false;

    /// <summary>The owner in the current room, or null.</summary>
    public RoomPlayer? Owner => NetObject?.Owner;

    /// <summary>The owner's player number, 0 when unknown.</summary>
    public int OwnerNumber => NetObject?.OwnerNumber ?? 0;

    /// <summary>The component that writes and reads the per-tick state.</summary>
    public IStateStreamer? Observer
    {
        get => NetObject?.Streamer;
        set
        {
            if (NetObject is not null) NetObject.Streamer = value;
        }
    }

    protected override void OnDestroying()
    {
        if (NetObject is not null) NetObject.Streamer = null;
    }
}
