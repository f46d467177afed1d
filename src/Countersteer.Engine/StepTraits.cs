using System.Collections.Concurrent;
using System.Reflection;

namespace Countersteer.Engine;

/// <summary>Which step handlers a component type overrides and its fixed-step order, reflected once per type.</summary>
internal sealed class StepTraits
{
    private static readonly ConcurrentDictionary<Type, StepTraits> Cache = new();

    private readonly bool[] _steps = new bool[4];

    private StepTraits(Type type)
    {
        _steps[(int)StepPass.Input] = Overrides(type, nameof(Component.OnInput));
        _steps[(int)StepPass.Fixed] = Overrides(type, nameof(Component.OnFixedStep));
        _steps[(int)StepPass.Frame] = Overrides(type, nameof(Component.OnFrame));
        _steps[(int)StepPass.Late] = Overrides(type, nameof(Component.OnLateFrame));
        FixedOrder = type.GetCustomAttribute<FixedStepOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    /// <summary>The order of the type's fixed step (see <see cref="FixedStepOrderAttribute"/>).</summary>
    public int FixedOrder { get; }

    /// <summary>Whether the type has its own handler for the pass.</summary>
    public bool Steps(StepPass pass) => _steps[(int)pass];

    public static StepTraits Of(Type type) => Cache.GetOrAdd(type, static t => new StepTraits(t));

    private static bool Overrides(Type type, string handler)
    {
        var method = type.GetMethod(handler, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
