using Countersteer.Engine;

namespace Countersteer.Kit.Network;

/// <summary>
/// Services the game's connection once per frame, on the main thread, so every notification, event,
/// remote call and stream callback runs inside the frame. Lives across scene loads.
/// </summary>
public sealed class NetworkPump : Component
{
    protected override void OnFrame() => NetworkAccess.Client?.Service();
}
