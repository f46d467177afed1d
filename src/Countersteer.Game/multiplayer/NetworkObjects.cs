using System.Numerics;
using Countersteer.Engine;
using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Net.Client;

namespace Countersteer.Game.Multiplayer;

/// <summary>
/// Creates the scene objects of networked objects: the local player's through
/// <see cref="Instantiate"/>, every other player's when the service announces them. Templates are
/// found by name among the registered resources. Lives in the scene that needs networked objects.
/// </summary>
public sealed class NetworkObjects : Component, IServiceListener
{
    private readonly Dictionary<int, SceneObject> _objects = new();

    /// <summary>Network-creates a template owned by the local player; null when not in a room or the template is unknown.</summary>
    public static SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        var runtime = KitContext.Runtime;
        var spawner = runtime.FindComponent<NetworkObjects>() ?? runtime.CreateObject("NetworkObjects").AddComponent<NetworkObjects>();
        var client = NetworkAccess.Client;
        if (client is null || !client.InRoom)
        {
            runtime.Log.Error($"Cannot network-create '{templateName}': not in a room");
            return null;
        }
        var netObject = client.CreateObject(templateName, position, rotation);
        return netObject is null ? null : spawner.Spawn(netObject);
    }

    /// <summary>Makes the scene object of an object the local player already owns in the room (its game was restarted
    /// and came back into the race): the same networked object, made here again.</summary>
    public static SceneObject? Adopt(NetObject netObject)
    {
        var runtime = KitContext.Runtime;
        var spawner = runtime.FindComponent<NetworkObjects>() ?? runtime.CreateObject("NetworkObjects").AddComponent<NetworkObjects>();
        return netObject.IsMine ? spawner.Spawn(netObject) : null;
    }

    protected override void OnActivated()
    {
        var client = NetworkAccess.Client;
        if (client is null) return;
        client.AddListener(this);
        StartRoutine(SpawnAnnounced(client));
    }

    // Objects announced before this scene existed (a late-loading client, a race rejoined after a restart) get their
    // copies once the scene is loaded: made while it loads, they would go into the scene it replaces, and with it.
    private System.Collections.IEnumerator SpawnAnnounced(ServiceClient client)
    {
        while (!Countersteer.Kit.Scenes.SceneLoader.IsLoaded) yield return null;
        foreach (var netObject in client.Objects.Values.ToArray())
            if (!netObject.IsMine && netObject.IsAlive) Spawn(netObject);
    }

    protected override void OnDeactivated() => NetworkAccess.Client?.RemoveListener(this);

    void IServiceListener.OnObjectCreated(NetObject netObject) => Spawn(netObject);

    void IServiceListener.OnObjectDestroyed(NetObject netObject)
    {
        if (_objects.Remove(netObject.Id, out var obj)) Runtime.Destroy(obj);
    }

    private SceneObject? Spawn(NetObject netObject)
    {
        if (_objects.TryGetValue(netObject.Id, out var existing) && existing.IsAlive) return existing;
        // Only cars may be made by other players, one each: anything else would let a client
        // conjure arbitrary registered objects (message boxes, menus) on everybody's screen.
        var template = Runtime.Resources.Load<SceneObject>(netObject.TemplateName);
        if (template?.GetComponent<MultiplayerCarController>() is null)
        {
            Log.Warning($"Ignored networked object '{netObject.TemplateName}' of player {netObject.OwnerNumber}: not a car");
            return null;
        }
        foreach (var pair in _objects)
        {
            if (pair.Key == netObject.Id || !pair.Value.IsAlive) continue;
            if (pair.Value.GetComponent<NetworkView>()?.OwnerNumber != netObject.OwnerNumber) continue;
            Log.Warning($"Ignored a second car of player {netObject.OwnerNumber}");
            return null;
        }
        // Bound in the same frame: the car's start runs before its first frame and finds its network object.
        var obj = Runtime.Instantiate(template, null, netObject.Position, netObject.Rotation);
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        view.NetObject = netObject;
        _objects[netObject.Id] = obj;
        return obj;
    }
}
