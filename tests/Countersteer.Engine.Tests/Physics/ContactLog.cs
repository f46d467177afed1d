/*
 * Records the trigger and collision callbacks that reach its object, so a test can compare them
 * after running the world. Beginnings and endings become text lines in the order they arrive,
 * while persisting contacts merely raise a counter.
 */
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>Writes every trigger and collision callback it hears as a line, and keeps the contacts.</summary>
public sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler, ICollisionStayHandler
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Holds beginnings only; an ending leaves just its line.
    /// </summary>
    public readonly List<CollisionContact> Began = new();
    /// <summary>
    /// Takes entries and exits alike, so the direction has to be read from the matching line.
    /// </summary>
    public readonly List<TriggerContact> Triggers = new();
    public int Stays;

    public void TriggerEntered(in TriggerContact contact)
    {
        Triggers.Add(contact);
        Lines.Add($"enter {contact.OtherObject.Name} {contact.OtherTag}");
    }

    public void TriggerExited(in TriggerContact contact)
    {
        Triggers.Add(contact);
        Lines.Add($"exit {contact.OtherObject.Name} {contact.OtherTag}");
    }

    public void CollisionBegan(in CollisionContact contact)
    {
        Began.Add(contact);
        Lines.Add($"began {contact.OtherObject.Name}");
    }

    public void CollisionEnded(in CollisionContact contact) => Lines.Add($"ended {contact.OtherObject.Name}");

    /// <summary>
    /// Counted rather than written, since a line per step would swamp the exact comparisons of
    /// Lines.
    /// </summary>
    public void CollisionPersists(in CollisionContact contact) => Stays++;
}
