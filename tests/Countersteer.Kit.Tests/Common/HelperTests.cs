/*
 * Covers the kit's small helpers: random choice from a list, layer tests on a bit mask, and
 * delegate calls that tolerate null. The rig supplies the log in which the random choice reports a
 * missing or empty list.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Kit.Tests.Common;

[Collection("Kit statics")]
public sealed class HelperTests
{
    private readonly KitRig _rig = new();

    [Fact]
    public void RandomChoiceOfNothingLogsAndGivesNoElement()
    {
        Assert.Null(ArrayExtensions.RandomChoice<string>(null));
        Assert.Null(new List<string>().RandomChoice());
        // For a value type the missing element is the type's default, a zero vector, rather than
        // null.
        Assert.Equal(Vector4.Zero, Array.Empty<Vector4>().RandomChoice());
        Assert.Equal(new[] { "List is null or empty", "List is null or empty", "List is null or empty" }, _rig.Errors);
    }

    [Fact]
    public void RandomChoiceReachesEveryElement()
    {
        var list = new[] { "a", "b", "c" };
        // With an even choice, the chance that 200 draws miss one of three elements is about 3 ×
        // (2/3)^200, far too small to make the test flicker.
        var seen = Enumerable.Range(0, 200).Select(_ => list.RandomChoice()!).ToHashSet();
        Assert.Equal(list.ToHashSet(), seen);
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// The layer is taken modulo 32: 35 becomes 3, whose bit is set in 0b1000. int.MinValue has
    /// only bit 31 set, which checks that the sign bit survives the unchecked cast.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 3, true)]
    [InlineData(0b1000, 2, false)]
    [InlineData(0b1000, 35, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(0, 0, false)]
    public void LayerInMaskTestsBitLayerModThirtyTwo(int mask, int layer, bool expected) =>
        Assert.Equal(expected, new LayerSet(unchecked((uint)mask)).LayerInMask(layer));

    [Fact]
    public void SafeInvokeCallsOnlyWhatIsSet()
    {
        Action? none = null;
        Action<int>? noneWithArg = null;
        none.SafeInvoke();
        noneWithArg.SafeInvoke(1);
        var got = new List<string>();
        Action<int, string> two = (a, b) => got.Add($"{a}{b}");
        two.SafeInvoke(4, "x");
        Assert.Equal(new[] { "4x" }, got);
    }
}
