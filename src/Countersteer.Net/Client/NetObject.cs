using System.Numerics;

namespace Countersteer.Net.Client;

/// <summary>A networked object: created by its owner from a template name, copied on every other client
/// of the room, removed with its owner.</summary>
public sealed class NetObject
{
    private readonly Dictionary<string, Action<RemoteCall>> _handlers = new(StringComparer.Ordinal);
    private readonly ServiceClient _client;

    internal NetObject(ServiceClient client, int id, int owner, string templateName, Vector3 position, Quaternion rotation, bool isMine)
    {
        _client = client;
        Id = id;
        OwnerNumber = owner;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        IsMine = isMine;
    }

    /// <summary>The object's id in the room.</summary>
    public int Id { get; }

    /// <summary>Player number of the owner.</summary>
    public int OwnerNumber { get; }

    /// <summary>The owner, while it is in the room.</summary>
    public RoomPlayer? Owner => _client.Room?.GetPlayer(OwnerNumber);

    /// <summary>The local player owns the object.</summary>
    public bool IsMine { get; }

    /// <summary>Name of the template the object was created from.</summary>
    public string TemplateName { get; }

    /// <summary>Where it was created.</summary>
    public Vector3 Position { get; }

    /// <summary>How it was turned when created.</summary>
    public Quaternion Rotation { get; }

    /// <summary>False once the object is destroyed, its owner left, or this client left the room.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Writes the state on the owner and reads it on the copies; none: nothing is streamed.</summary>
    public IStateStreamer? Streamer { get; set; }

    /// <summary>Sets the handler of the remote procedure <paramref name="method"/>; null removes it.</summary>
    public void SetRemoteHandler(string method, Action<RemoteCall>? handler)
    {
        if (handler is null)
            _handlers.Remove(method);
        else
            _handlers[method] = handler;
    }

    /// <summary>Calls a remote procedure of this object (owner only) with <paramref name="arguments"/>.</summary>
    public bool CallRemote(string method, Receivers receivers, params object?[] arguments) =>
        _client.CallRemote(this, method, receivers, arguments);

    internal Action<RemoteCall>? Handler(string method) => _handlers.GetValueOrDefault(method);

    // Per-tick state plumbing, reused so that streaming allocates nothing.
    internal byte[] StateBuffer { get; set; } = Array.Empty<byte>();

    internal int StateLength { get; set; }

    internal bool StatePending { get; set; }

    internal bool HasSequence { get; set; }

    internal ushort LastSequence { get; set; }

    internal ushort NextSequence { get; set; }

    // When the last state went out (the settings' clock), to line the sends up with the service's report of it.
    internal double LastSentAt { get; set; }

    /// <inheritdoc/>
    public override string ToString() => $"object {Id} '{TemplateName}' of player {OwnerNumber}";
}
