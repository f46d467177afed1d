/*
 * Checks that mistakes in a scene end up in the log as errors instead of stopping the simulation.
 * The first test makes one mistake per case, runs the world on and then looks for a single
 * matching error in the host's log capture. The second lets a collision handler throw and expects
 * a neighbouring handler to be told of the contact all the same.
 */
using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public sealed class ReportingTests : IDisposable
{
    private readonly PhysicsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("flat box", "size")]
    [InlineData("flat hull", "no volume")]
    [InlineData("hull of three", "four points")]
    [InlineData("mesh index out of range", "not usable")]
    [InlineData("mesh on a body", "cannot move with the body")]
    [InlineData("negative mass", "mass -3")]
    [InlineData("layer 40", "layer 40")]
    [InlineData("bad ray", "not castable")]
    [InlineData("hinge without body", "needs a RigidBody")]
    public void MistakesAreReportedAndTheWorldCarriesOn(string mistake, string reported)
    {
        var obj = _rig.Scene.CreateObject("thing");
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        switch (mistake)
        {
            case "flat box":
                obj.AddComponent<CuboidCollider>().Size = new Vector3(1f, 0f, 1f);
                break;
            case "flat hull":
                // Vector3.One with Y = 0 is (1, 0, 1), so there are four points, enough to pass
                // the count, but all lie in the plane y = 0 and enclose nothing.
                obj.AddComponent<HullCollider>().Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One with { Y = 0f }];
                break;
            case "hull of three":
                obj.AddComponent<HullCollider>().Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
                break;
            case "mesh index out of range":
                // Three vertices allow indices 0 to 2, so 7 points past the end.
                obj.AddComponent<TriangleMeshCollider>().SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 7]);
                break;
            case "mesh on a body":
                obj.AddComponent<RigidBody>();
                // The mesh itself is valid here; the RigidBody on the same object is what makes it
                // unacceptable.
                obj.AddComponent<TriangleMeshCollider>().SetMesh([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2]);
                break;
            case "negative mass":
                obj.AddComponent<RigidBody>().Mass = -3f;
                obj.AddComponent<CuboidCollider>();
                break;
            case "layer 40":
                obj.Layer = 40;
                obj.AddComponent<CuboidCollider>();
                break;
            case "bad ray":
                // A zero vector gives no direction to cast along. The call must return false, not
                // throw.
                Assert.False(_rig.World.CastRay(Vector3.Zero, Vector3.Zero, 10f, out _));
                break;
            case "hinge without body":
                obj.AddComponent<Hinge>();
                break;
        }

        _rig.Steps(10);

        // Single demands exactly one error after ten steps, so a mistake reported again on each
        // step would fail too.
        var error = Assert.Single(_rig.Host.LogCapture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(reported, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void FaultyHandlerIsReportedAndOthersStillHear()
    {
        _rig.GroundBox();
        var crate = _rig.Box("crate", new Vector3(0f, 0.6f, 0f));
        // The throwing handler is added before the log. If handlers are called in that order, an
        // exception that escaped would keep the contact from reaching the log.
        crate.SceneObject.AddComponent<ThrowingHandler>();
        var log = crate.SceneObject.AddComponent<ContactLog>();

        _rig.Steps(30);

        // The crate starts just above the ground and drops onto it, which raises the contact both
        // handlers hear about.
        Assert.Contains("began ground", log.Lines);
        Assert.Contains(_rig.Host.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("ThrowingHandler", StringComparison.Ordinal));
    }

    private sealed class ThrowingHandler : Component, ICollisionHandler
    {
        public void CollisionBegan(in CollisionContact contact) => throw new InvalidOperationException("boom");

        public void CollisionEnded(in CollisionContact contact) { }
    }
}
