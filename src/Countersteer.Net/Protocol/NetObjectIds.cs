namespace Countersteer.Net.Protocol;

/// <summary>Object ids carry their owner's player number in the top byte, so a client can name its
/// objects before the service answers and the service can check the claim.</summary>
internal static class NetObjectIds
{
    public const int MaxSerial = 0xFFFFFF;

    public static int Compose(int owner, int serial) => (int)(((uint)owner << 24) | (uint)serial);

    public static int Owner(int id) => (int)((uint)id >> 24);

    public static int Serial(int id) => id & MaxSerial;
}
