using Countersteer.Net.Client;

namespace Countersteer.Net.Tests.Support;

/// <summary>An object's streamed state: one number, and how many states were read into it.</summary>
public sealed class CountedValue : IStateStreamer
{
    public int Value;
    public int Reads;

    public void WriteState(StateWriter writer) => writer.WriteInt(Value);

    public void ReadState(StateReader reader)
    {
        Value = reader.ReadInt();
        Reads++;
    }
}
