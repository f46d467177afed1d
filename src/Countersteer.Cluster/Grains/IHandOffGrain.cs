namespace Countersteer.Cluster.Grains;

/// <summary>A moving client's session, under its ticket, until the node it moves to collects it.</summary>
[Alias("countersteer.IHandOffGrain")]
public interface IHandOffGrain : IGrainWithIntegerKey
{
    [Alias("Put")]
    Task Put(HandOffRecord handOff);

    [Alias("Take")]
    Task<HandOffRecord?> Take(string node);
}
