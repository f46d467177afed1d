using Countersteer.Engine;

namespace Countersteer.Kit;

/// <summary>
/// A component of which one lives at a time, reached through <see cref="Instance"/>. A second one
/// destroys its object at creation with an error line; the first stays. Things to be aware of:
/// derived types put their creation and destruction work in <see cref="OnInstanceCreated"/> and
/// <see cref="OnInstanceDestroying"/>, which run only for the live instance.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    private static T? _instance;

    /// <summary>The live instance, or null.</summary>
    public static T? Instance => _instance is { IsAlive: true } ? _instance : null;

    /// <summary>Forgets the instance, as a fresh start finds none (tests).</summary>
    public static void ForgetInstance() => _instance = null;

    /// <inheritdoc />
    protected sealed override void OnCreated()
    {
        var current = Instance;
        // An instance left in another runtime (an earlier test, a replaced runtime) no longer counts.
        if (current is not null && !ReferenceEquals(current, this) && ReferenceEquals(current.RuntimeOrNull, RuntimeOrNull))
        {
            Log.ErrorFormat("A second {0} on '{1}' was destroyed; '{2}' stays", typeof(T).Name, Name, current.Name);
            Runtime.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        OnInstanceCreated();
    }

    /// <inheritdoc />
    protected sealed override void OnDestroying()
    {
        if (!ReferenceEquals(_instance, this)) return;
        OnInstanceDestroying();
        _instance = null;
    }

    /// <summary>Runs once when this component became the instance.</summary>
    protected virtual void OnInstanceCreated()
    {
    }

    /// <summary>Runs when the instance is destroyed, while <see cref="Instance"/> still names it.</summary>
    protected virtual void OnInstanceDestroying()
    {
    }
}
