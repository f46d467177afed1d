/*
 * Checks what Runtime.Instantiate copies, redirects or shares when it clones a template tree.
 * Linker holds references of several shapes, some into the tree and some out of it, and counts its
 * OnCreated calls. The tests build templates with the SceneObject constructor, outside any scene,
 * so their handlers do not run, and then compare the clone with the template.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.Tests.Core;

/// <summary>
/// Has a field for each shape under test: object, transform, component, list, array, plain value
/// and a field excluded from cloning.
/// </summary>
public sealed class Linker : Component
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Linker? Peer;
    public List<Transform> Points = new();
    public SceneObject[] Array = System.Array.Empty<SceneObject>();
    public SceneObject? Outside;
    public float Value;
    /// <summary>
    /// Excluded from the copy, so a clone keeps the empty list its own initializer made, not null
    /// and not the template's list.
    /// </summary>
    [NotCloned] public List<string> RuntimeOnly = new();
    /// <summary>
    /// Counts OnCreated calls. The template's count is still 0 when it is cloned, so 1 on the clone
    /// means exactly one call there.
    /// </summary>
    public int CreatedCount;

    protected override void OnCreated() => CreatedCount++;
}

public sealed class CloneTests
{
    [Fact]
    public void ReferencesIntoTheTreePointAtTheCloneAndOthersAreShared()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateEmpty("Test");
        var outside = scene.CreateObject("outside");

        var template = new SceneObject("car") { Tag = "Car", Layer = 8 };
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(template.Transform, keepWorld: false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var wheelLinker = wheel.AddComponent<Linker>();
        var root = template.AddComponent<Linker>();
        root.Target = wheel;
        root.TargetTransform = wheel.Transform;
        root.Peer = wheelLinker;
        root.Points.Add(wheel.Transform);
        // Mixes a wheel from inside the tree with an object outside it, so redirection has to be
        // decided for each element.
        root.Array = new[] { wheel, outside };
        root.Outside = outside;
        root.Value = 4.5f;
        root.RuntimeOnly.Add("listener");

        Assert.Equal(0, root.CreatedCount); // templates stay dormant

        var clone = host.Runtime.Instantiate(template, position: new Vector3(10, 0, 0));
        var c = clone.GetComponent<Linker>()!;
        var cloneWheel = clone.FindChild("wheel")!;

        Assert.NotSame(template, clone);
        Assert.Equal(("car", "Car", 8), (clone.Name, clone.Tag, clone.Layer));
        Assert.Same(cloneWheel, c.Target);
        Assert.Same(cloneWheel.Transform, c.TargetTransform);
        Assert.Same(cloneWheel.GetComponent<Linker>(), c.Peer);
        Assert.Same(cloneWheel.Transform, Assert.Single(c.Points));
        // The list itself must be new, or adding a point to the clone would change the template
        // too.
        Assert.NotSame(root.Points, c.Points);
        Assert.Equal(new[] { cloneWheel, outside }, c.Array);
        Assert.Same(outside, c.Outside);
        Assert.Equal(4.5f, c.Value);
        Assert.Empty(c.RuntimeOnly);
        Assert.Equal(1, c.CreatedCount);
        // The position goes to the root and the wheel keeps its local offset: (10, 0, 0) + (1, 0,
        // 2).
        Assert.Equal(new Vector3(11, 0, 2), cloneWheel.Transform.Position);
        Assert.Same(template.Transform, wheel.Transform.Parent); // the template is untouched
    }

    [Fact]
    public void TypedInstantiateReturnsTheClonesComponentAndInactiveTemplatesCloneInactive()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateEmpty("Test");
        var template = new SceneObject("row");
        template.SetActive(false);
        var linker = template.AddComponent<Linker>();
        var parent = scene.CreateObject("list");

        // Passing a component clones its whole object and returns the matching component of the
        // copy.
        var copy = host.Runtime.Instantiate(linker, parent);
        Assert.NotSame(linker, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, copy.CreatedCount);
        // Activation runs the postponed OnCreated at once, without a frame.
        copy.SceneObject.SetActive(true);
        Assert.Equal(1, copy.CreatedCount);
    }
}
