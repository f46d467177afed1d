using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Content;

/// <summary>The sandbox panel's button: drops a crate and shows how many were dropped by hand.</summary>
public sealed class SandboxCounter : Component
{
    public SandboxSpawner? Spawner;
    public TextLabel? Label;

    /// <summary>Drops made through the button.</summary>
    public int Clicks { get; private set; }

    /// <summary>The button's listener.</summary>
    public void DropNow()
    {
        Spawner?.Drop();
        Clicks++;
        if (Label is not null) Label.Text = $"Drops: {Clicks}";
    }
}
