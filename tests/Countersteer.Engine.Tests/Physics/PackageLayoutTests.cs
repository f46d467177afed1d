using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class PackageLayoutTests
{
    // The world gives the package's sets room up front through these fields; a package upgrade that
    // moves one would quietly bring back the allocations mid-race.
    [Fact]
    public void EveryPrivateFieldThePhysicsWorldReachesIsWhereItExpects()
    {
        var wrong = PhysicsWorld.PackageMismatches();
        Assert.True(wrong.Count == 0, "The physics package's layout changed: " + string.Join("; ", wrong));
    }
}
