/*
 * Checks the two components that recolour a mesh without touching the material it shares with
 * others: SetColorForMaskMaterial, which is told its paint, and SetRandomColorForMaterial, which
 * picks from a list. Both tests give several objects one shared material, let the components act,
 * and compare the drawn values of each mesh with the unchanged material.
 */
using Countersteer.Engine;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Race.Presentation;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Tests.Presentation;

[Collection("Game statics")]
public sealed class PaintTests : IDisposable
{
    private readonly PresentationRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static readonly Color[] Palette = [new(0.9f, 0.1f, 0.1f), new(0.1f, 0.8f, 0.2f), new(0.1f, 0.2f, 0.9f)];

    [Fact]
    public void AMaskPartTakesEachNewPaintWholeAndLeavesTheSharedMaterial()
    {
        var shared = new Material(new Color(0.5f, 0.5f, 0.5f), "panel") { Smoothness = 0.3f };
        var parts = new MeshVisual[2];
        for (var i = 0; i < parts.Length; i++)
        {
            // A for loop has a single i that its lambdas share, so k gives this lambda an index of
            // its own.
            var k = i;
            _rig.Make($"Panel{i}", o =>
            {
                parts[k] = o.AddComponent<MeshVisual>();
                parts[k].Material = shared;
                o.AddComponent<SetColorForMaskMaterial>();
            });
        }
        var mask = parts[0].GetComponent<SetColorForMaskMaterial>()!;

        // Two paints that differ in every channel and in smoothness are set one after the other,
        // so anything left over or blended from the first shows in the result.
        mask.SetColor(new CarColorPreset(new Color(1f, 0.5f, 0f, 1f), 0.9f));
        mask.SetColor(new CarColorPreset(new Color(0f, 0.2f, 0.4f, 1f), 0.1f));

        Assert.Equal((new Color(0f, 0.2f, 0.4f), 0.1f), (parts[0].DrawnColor, parts[0].DrawnSmoothness));
        Assert.Equal((new Color(0.5f, 0.5f, 0.5f), 0.3f), (shared.Color, shared.Smoothness));
        // The second panel uses the same material but was never painted, so it must still draw it
        // without overrides.
        Assert.False(parts[1].HasOverrides);
    }

    [Fact]
    public void PropsTakeRandomColorsFromTheirListAndAnEmptyListChangesNothing()
    {
        var shared = new Material(Color.White, "crate");
        var props = new List<MeshVisual>();
        for (var i = 0; i < 12; i++)
            _rig.Make($"Crate{i}", o =>
            {
                var visual = o.AddComponent<MeshVisual>();
                visual.Material = shared;
                // The list is filled while the object is still switched off, because the component
                // picks its colour without any further call from the test.
                o.AddComponent<SetRandomColorForMaterial>().Colors.AddRange(Palette);
                props.Add(visual);
            });
        MeshVisual? plain = null;
        _rig.Make("Plain", o =>
        {
            plain = o.AddComponent<MeshVisual>();
            plain.Material = shared;
            o.AddComponent<SetRandomColorForMaterial>();
        });

        Assert.All(props, p => Assert.Contains(p.DrawnColor, Palette));
        // With three equally likely colours, twelve independent picks would all match about once
        // in 177,000 runs.
        Assert.True(props.Select(p => p.DrawnColor).Distinct().Count() > 1, "twelve props all drew the same colour");
        Assert.Equal(Color.White, shared.Color);
        Assert.False(plain!.HasOverrides);
        Assert.Empty(_rig.Errors);
    }
}
