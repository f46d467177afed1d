/*
 * Checks that SingleInstance keeps the first live component, destroys a later one together with
 * its scene object, and frees the place once the holder is gone. A holder from another runtime
 * neither blocks a newcomer nor is destroyed by it. Both tests read the static Jukebox.Instance,
 * so the class belongs to the "Kit statics" collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using Countersteer.Engine;

namespace Countersteer.Kit.Tests.Common;

[Collection("Kit statics")]
public sealed class SingleInstanceTests
{
    private sealed class Jukebox : SingleInstance<Jukebox>
    {
        public int Created;

        protected override void OnInstanceCreated() => Created++;
    }

    [Fact]
    public void ASecondInstanceDestroysItselfAndTheFirstStays()
    {
        var rig = new KitRig();
        var scene = rig.Runtime.Scenes.CreateEmpty("Menu");
        var first = scene.CreateObject("first").AddComponent<Jukebox>();
        var second = scene.CreateObject("second").AddComponent<Jukebox>();
        rig.Host.Step();

        Assert.Same(first, Jukebox.Instance);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Equal((1, 0), (first.Created, second.Created));
        Assert.Equal(new[] { "A second Jukebox on 'second' was destroyed; 'first' stays" }, rig.Errors);

        rig.Runtime.Destroy(first.SceneObject);
        rig.Host.Step();
        Assert.Null(Jukebox.Instance);

        // No step runs before the next assertion, so a new component has to show up through
        // Instance without waiting for a frame.
        var third = scene.CreateObject("third").AddComponent<Jukebox>();
        Assert.Same(third, Jukebox.Instance);
    }

    [Fact]
    public void AnInstanceOfAnotherRuntimeDoesNotBlockANewOne()
    {
        var old = new KitRig();
        var stale = old.Runtime.Scenes.CreateEmpty("Menu").CreateObject("old").AddComponent<Jukebox>();
        var rig = new KitRig();
        var fresh = rig.Runtime.Scenes.CreateEmpty("Menu").CreateObject("new").AddComponent<Jukebox>();

        Assert.Same(fresh, Jukebox.Instance);
        Assert.True(stale.IsAlive);
        Assert.Empty(rig.Errors);
    }
}
