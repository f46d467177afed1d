namespace Countersteer.Net.Client;

/// <summary>Writes and reads one networked object's per-tick state.</summary>
public interface IStateStreamer
{
    /// <summary>On the owner, at the send rate: write the current state. Writing nothing skips this tick.</summary>
    void WriteState(StateWriter writer);

    /// <summary>On every other client, for each state that arrives: read it in the order it was written.</summary>
    void ReadState(StateReader reader);
}
