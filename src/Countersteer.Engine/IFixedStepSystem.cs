namespace Countersteer.Engine;

/// <summary>A system stepped in every fixed step after the components' fixed steps (the physics world).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step of <paramref name="delta"/> scaled seconds.</summary>
    void FixedStep(float delta);
}
