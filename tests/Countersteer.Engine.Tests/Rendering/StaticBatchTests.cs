/*
 * Checks that StaticBatch.Combine merges parts that share a material into single meshes and hides
 * the parts it merged. The first test covers positions, baked colours and a part with no partner;
 * the second covers splitting by distance. Both read the result from a new object named after the
 * root with "Batch" added.
 */
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Tests.Rendering;

public sealed class StaticBatchTests
{
    [Fact]
    public void StaticPartsMergeIntoOneWorldSpaceMeshPerMaterialWithTheirColorsBaked()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateEmpty("Test");
        var root = scene.CreateObject("Barriers");
        var shared = new Material(Color.White, "barrier");
        var other = new Material(Color.White, "other");
        var box = MeshFactory.Box(Vector3.One, new Color(1f, 1f, 1f));
        var parts = new List<MeshVisual>();
        for (var i = 0; i < 3; i++)
        {
            var part = scene.CreateObject($"B{i}", root);
            // Parts stand at x = 0, 10 and 20 with identical meshes, so a merged vertex shows by
            // its position whether the part's transform was applied.
            part.Transform.Position = new Vector3(10f * i, 0f, 0f);
            var visual = part.AddComponent<MeshVisual>();
            visual.Mesh = box;
            visual.Material = shared;
            parts.Add(visual);
        }
        var red = new MaterialOverrides();
        red.SetColor(Material.ColorProperty, new Color(1f, 0f, 0f));
        // The override belongs to the middle part alone, so its red has to end up in that part's
        // vertex colours.
        parts[1].SetOverrides(red);
        var lone = scene.CreateObject("Lone", root).AddComponent<MeshVisual>();
        lone.Mesh = box;
        lone.Material = other;

        // The result counts merged parts: the three that share a material, without the lone one.
        Assert.Equal(3, StaticBatch.Combine(root, scene));

        var batch = host.Runtime.FindByName("BarriersBatch")!.GetComponent<MeshVisual>()!;
        Assert.All(parts, p => Assert.False(p.Visible));
        Assert.True(lone.Visible); // a single part gains nothing from batching
        var mesh = batch.Mesh!;
        Assert.Equal(box.VertexCount * 3, mesh.VertexCount);
        Assert.Equal(box.TriangleCount * 3, mesh.TriangleCount);
        // The last box is centred at 20 and is 1 wide, so its far side lies at 20.5 in world
        // space.
        Assert.Equal(20f + 0.5f, mesh.Positions.Max(p => p.X), 3);
        var second = box.VertexCount; // the overridden part's vertices come second
        Assert.Equal(new Color(1f, 0f, 0f), mesh.Colors![second]);
        Assert.Equal(Color.White, shared.Color); // the shared material is untouched
    }

    [Fact]
    public void PartsFarApartGoIntoSeparateBatchesSoEachCanBeLeftOutOfView()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateEmpty("Test");
        var root = scene.CreateObject("Props");
        var shared = new Material(Color.White, "tree");
        var box = MeshFactory.Box(Vector3.One, Color.White);
        // Two clusters of three, a few cells apart along X.
        foreach (var x in new[] { 1f, 3f, 5f, StaticBatch.CellSize * 3f + 1f, StaticBatch.CellSize * 3f + 3f, StaticBatch.CellSize * 3f + 5f })
        {
            var part = scene.CreateObject("Tree", root);
            part.Transform.Position = new Vector3(x, 0f, 2f);
            var visual = part.AddComponent<MeshVisual>();
            visual.Mesh = box;
            visual.Material = shared;
        }

        Assert.Equal(6, StaticBatch.Combine(root, scene));

        // Both batches carry the same name, so they are collected from the scene's roots instead
        // of looked up by name, which would give one object.
        var batches = scene.Roots.Where(o => o.Name == "PropsBatch").Select(o => o.GetComponent<MeshVisual>()!.Mesh!).ToList();
        Assert.Equal(2, batches.Count);
        // Centres from 1 to 5 plus half a box on each side span 5 units, so a limit of 6 fails as
        // soon as a batch takes in parts of both clusters.
        Assert.All(batches, b => Assert.True(b.Bounds.Size.X < 6f, $"a batch spans {b.Bounds.Size.X} m"));
    }
}
