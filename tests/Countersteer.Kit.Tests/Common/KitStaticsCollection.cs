namespace Countersteer.Kit.Tests.Common;

/// <summary>Tests that go through the kit's static accessors share one runtime slot, so they run one at a time.</summary>
[CollectionDefinition("Kit statics", DisableParallelization = true)]
public sealed class KitStaticsCollection
{
}
