using Countersteer.Kit;
using Countersteer.Kit.Network;
using Countersteer.Net.Client;
using Countersteer.Net.Protocol;

namespace Countersteer.Game.Multiplayer;

/// <summary>Publishing a player's custom properties through the game's service client.</summary>
public static class NetworkExtentions
{
    /// <summary>Publishes one property of <paramref name="player"/> in one operation.</summary>
    public static void SetCustomProperties(this RoomPlayer player, string key, object? value) =>
        Publish(player, key, value);

    /// <summary>
    /// Publishes several properties of <paramref name="player"/> in one operation: <paramref name="pairs"/>
    /// is a flat key, value, key, value, … list, sent in that order.
    /// </summary>
    public static void SetCustomProperties(this RoomPlayer player, params object?[] pairs) =>
        Publish(player, pairs);

    private static void Publish(RoomPlayer player, params object?[] pairs)
    {
        var client = NetworkAccess.Client;
        if (client is null)
        {
            KitContext.Log.ErrorFormat("No multiplayer client; properties of {0} not sent", player);
            return;
        }
        PropertyTable table;
        try
        {
            table = PropertyTable.Of(pairs);
        }
        catch (ArgumentException ex)
        {
            KitContext.Log.ErrorFormat("Properties of {0} not sent: {1}", player, ex.Message);
            return;
        }
        client.SetPlayerProperties(player, table);
    }
}
