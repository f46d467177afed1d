using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Rendering;

namespace Countersteer.Desktop.Tests;

/// <summary>When the kept shadow map of still casters has to be drawn again, without a window.</summary>
public sealed class ShadowCastersTests
{
    private readonly Runtime _runtime = new();
    private readonly CameraView _camera;
    private readonly List<MeshVisual> _visuals = new();
    private readonly ShadowCasters _casters = new();

    public ShadowCastersTests()
    {
        _camera = _runtime.CreateObject("camera").AddComponent<CameraView>();
        for (var i = 0; i < 3; i++)
        {
            var visual = _runtime.CreateObject($"box{i}").AddComponent<MeshVisual>();
            visual.Mesh = MeshFactory.Box(Vector3.One);
            visual.Material = new Material(Color.White, "box");
            _visuals.Add(visual);
        }
    }

    [Fact]
    public void StillCastersAreDrawnOnceWhenTheySettleAndAgainOnlyWhenOneChanges()
    {
        var worlds = new Matrix4x4[3];
        var stale = Frames(ShadowCasters.SettleFrames + 10, worlds);
        Assert.Equal(1, stale); // all three settled on the same frame
        _casters.MarkKept(true);
        Assert.True(_casters.IsKept(0) && _casters.IsKept(2));

        // The first box starts moving: the map goes stale once, then the box is drawn every frame instead.
        var moves = 0;
        for (var f = 0; f < 10; f++)
        {
            worlds[0] = Matrix4x4.CreateTranslation(f + 1f, 0f, 0f);
            if (_casters.Update(_visuals, worlds, _camera)) { moves++; _casters.MarkKept(true); }
        }
        Assert.Equal(1, moves);
        Assert.False(_casters.IsKept(0));
        Assert.True(_casters.IsKept(1));
    }

    public static TheoryData<string> Changes => new() { "hidden", "faded", "mesh edited", "removed from the middle", "removed from the end" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AKeptCasterThatChangesOrLeavesMakesTheMapStale(string change)
    {
        var worlds = new Matrix4x4[3];
        Frames(ShadowCasters.SettleFrames + 1, worlds);
        _casters.MarkKept(true);
        Assert.False(_casters.Update(_visuals, worlds, _camera));

        switch (change)
        {
            case "hidden": _visuals[1].Visible = false; break;
            case "faded": _visuals[1].Opacity = 0.3f; break;
            case "mesh edited": _visuals[1].Mesh!.MarkChanged(); break;
            // The registry fills a gap with its last visual.
            case "removed from the middle": _visuals[1] = _visuals[2]; _visuals.RemoveAt(2); break;
            case "removed from the end": _visuals.RemoveAt(2); break;
        }
        Assert.True(_casters.Update(_visuals, worlds, _camera), change);
    }

    /// <summary>Runs frames with nothing moving; returns how many of them found the kept map stale.</summary>
    private int Frames(int count, Matrix4x4[] worlds)
    {
        var stale = 0;
        for (var f = 0; f < count; f++)
            if (_casters.Update(_visuals, worlds, _camera)) stale++;
        return stale;
    }
}
