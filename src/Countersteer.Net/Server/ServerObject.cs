using System.Numerics;

namespace Countersteer.Net.Server;

/// <summary>A networked object as the service keeps it, for announcing to later joiners.</summary>
internal sealed record ServerObject(int Id, int Owner, string Template, Vector3 Position, Quaternion Rotation);
