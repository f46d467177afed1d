using Countersteer.Engine;
using Countersteer.Engine.Physics;

namespace Countersteer.Game.Content;

/// <summary>Shows its label object while at least one body is inside the trigger zone on the same object.</summary>
public sealed class TriggerZoneLabel : Component, ITriggerHandler
{
    public SceneObject? Label;

    /// <summary>How many bodies are inside now.</summary>
    public int Inside { get; private set; }

    protected override void OnActivated() => Label?.SetActive(Inside > 0);

    public void TriggerEntered(in TriggerContact contact)
    {
        Inside++;
        Label?.SetActive(true);
    }

    public void TriggerExited(in TriggerContact contact)
    {
        Inside = Math.Max(0, Inside - 1);
        Label?.SetActive(Inside > 0);
    }
}
