namespace Countersteer.Cluster.Grains;

/// <summary>The sessions moving to one node, by ticket, until that node collects them. Its node wakes it first, so
/// it lives there: collecting is a call on the same machine, and it goes with its node.</summary>
[Alias("countersteer.IHandOffGrain")]
public interface IHandOffGrain : IGrainWithStringKey
{
    [Alias("Open")]
    Task Open();

    [Alias("Put")]
    Task Put(long ticket, HandOffRecord handOff);

    [Alias("Take")]
    Task<HandOffRecord?> Take(long ticket, string clientAddress);
}
