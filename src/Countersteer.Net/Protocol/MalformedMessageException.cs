namespace Countersteer.Net.Protocol;

/// <summary>A message that does not decode, or breaks a size limit while decoding.</summary>
internal sealed class MalformedMessageException : Exception
{
    public MalformedMessageException(string message) : base(message)
    {
    }
}
