/*
 * Checks the data that rendering works from, without a window: material overrides, the registry of
 * visuals and cameras, camera projection and shadow settings. Most tests create a scene on the
 * headless host, add components and read back what would be drawn. The registry is fetched from
 * the runtime and follows objects as they are switched on, switched off or destroyed.
 */
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Tests.Rendering;

public sealed class RenderModelTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void OverridesRepaintOneVisualAndLeaveTheSharedMaterial()
    {
        // Both visuals point at the same Material object, so a change written into it instead of
        // into the first visual would show up in the second.
        var shared = new Material(Color.Red) { Smoothness = 0.3f };
        var scene = _host.Runtime.Scenes.CreateEmpty("s");
        var a = scene.CreateObject("a").AddComponent<MeshVisual>();
        var b = scene.CreateObject("b").AddComponent<MeshVisual>();
        a.Material = b.Material = shared;

        var block = new MaterialOverrides();
        block.SetColor("_Color", Color.Blue);
        block.SetFloat("_Smoothness", 0.9f);
        a.SetOverrides(block);
        block.SetColor("_Color", Color.Green); // the visual copied the values; later changes to the block stay out

        Assert.Equal((Color.Blue, 0.9f), (a.DrawnColor, a.DrawnSmoothness));
        Assert.Equal((Color.Red, 0.3f), (b.DrawnColor, b.DrawnSmoothness));
        Assert.Equal((Color.Red, 0.3f), (shared.Color, shared.Smoothness));

        var readBack = new MaterialOverrides();
        a.GetOverrides(readBack);
        Assert.Equal(Color.Blue, readBack.Color);

        // The clone is made before the overrides are cleared, so it must still be blue afterwards
        // while sharing the same material object.
        var clone = _host.Runtime.Instantiate(a);
        a.ClearOverrides();
        Assert.Equal(Color.Red, a.DrawnColor);
        Assert.Equal(Color.Blue, clone.DrawnColor); // a clone keeps its own copy
        Assert.Same(shared, clone.Material);
    }

    /// <summary>
    /// One name is a misspelling and the other belongs to a number, yet both must be refused for a
    /// colour, on the overrides and on the material.
    /// </summary>
    [Theory]
    [InlineData("_Colour")]
    [InlineData("_Smoothness")]
    public void AColourCannotGoUnderAnotherName(string property)
    {
        Assert.Throws<ArgumentException>(() => new MaterialOverrides().SetColor(property, Color.White));
        Assert.Throws<ArgumentException>(() => new Material().SetColor(property, Color.White));
    }

    [Fact]
    public void RegistryFollowsActivation()
    {
        var scene = _host.Runtime.Scenes.CreateEmpty("s");
        var registry = RenderRegistry.Of(_host.Runtime);
        var objects = Enumerable.Range(0, 4).Select(i => scene.CreateObject($"o{i}")).ToArray();
        var visuals = objects.Select(o => o.AddComponent<MeshVisual>()).ToArray();
        var camera = objects[0].AddComponent<CameraView>();
        Assert.Equal(4, registry.Visuals.Count);
        Assert.Same(camera, Assert.Single(registry.Cameras));

        objects[1].SetActive(false);
        visuals[2].Enabled = false;
        // Object 1 is inactive and visual 2 is disabled, which leaves 0 and 3. Sorting by name
        // keeps the test free of the registry's own order.
        Assert.Equal(new[] { visuals[0], visuals[3] }, registry.Visuals.OrderBy(v => v.Name));
        objects[1].SetActive(true);
        _host.Runtime.Destroy(objects[3]);
        // The step gives the destruction time to take effect. Visual 2 is still disabled, so 0 and
        // 1 remain.
        _host.Step();
        Assert.Equal(new[] { visuals[0], visuals[1] }, registry.Visuals.OrderBy(v => v.Name));
        // Visual 1 has left and come back; being listed twice would mean it is drawn twice.
        Assert.Equal(2, registry.Visuals.Distinct().Count());
    }

    /// <summary>
    /// Order is set after each camera has been added, so the sorting has to use the present value,
    /// not the one at registration.
    /// </summary>
    [Fact]
    public void CamerasComeInDrawingOrder()
    {
        var scene = _host.Runtime.Scenes.CreateEmpty("s");
        foreach (var order in new[] { 3, -1, 2, 0 })
            scene.CreateObject($"cam{order}").AddComponent<CameraView>().Order = order;
        var registry = RenderRegistry.Of(_host.Runtime);
        Assert.Equal(new[] { -1, 0, 2, 3 }, registry.CamerasInOrder().Select(c => c.Order));
        registry.Cameras.Single(c => c.Order == 0).Enabled = false;
        Assert.Equal(new[] { -1, 2, 3 }, registry.CamerasInOrder().Select(c => c.Order));
    }

    /// <summary>
    /// The camera keeps its default pose at the origin, looking along +Z. A null rightHalf marks
    /// the case that checks height instead of side.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 20f, true)]   // to the camera's right
    [InlineData(-5f, 0f, 20f, false)] // to its left
    [InlineData(0f, 4f, 20f, null)]   // above the centre
    public void CameraPutsItsRightOnTheRightOfThePicture(float x, float y, float z, bool? rightHalf)
    {
        var scene = _host.Runtime.Scenes.CreateEmpty("s");
        var camera = scene.CreateObject("cam").AddComponent<CameraView>();
        var screen = new Vector2(1280, 720);
        Assert.True(camera.WorldToScreen(new Vector3(x, y, z), screen, out var p, out var distance));
        // Distance is depth along the view, not the straight line: the point (5, 0, 20) is about
        // 20.6 away but must report 20.
        Assert.Equal(z, distance, 3);
        if (rightHalf is { } right) Assert.Equal(right, p.X > 640f);
        else Assert.True(p.Y < 360f && Maths.Abs(p.X - 640f) < 0.5f);

        // The ray back through that pixel passes through the point.
        var (origin, direction) = camera.ScreenRay(p, screen);
        // The dot product gives the length along the ray to the place nearest the point, which
        // holds only if the direction has unit length.
        var along = Vector3.Dot(new Vector3(x, y, z) - origin, direction);
        Assert.True(Vector3.Distance(origin + direction * along, new Vector3(x, y, z)) < 1e-2f);
        // The mirrored point lies behind the camera and must not be projected.
        Assert.False(camera.WorldToScreen(new Vector3(x, y, -z), screen, out _, out _));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1024, true)]
    [InlineData(2, 2048, true)]
    public void OnlyTheLowestLevelDrawsNoShadows(int level, int mapSize, bool shadows)
    {
        var quality = new QualitySettings { Level = level };
        Assert.Equal((mapSize, shadows), (quality.ShadowMapSize, quality.ShadowsEnabled));
    }
}
