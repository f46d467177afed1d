namespace Countersteer.Engine.Audio;

/// <summary>Plays nothing: the output of headless runs and of machines without a sound device.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    private NullAudioOutput()
    {
    }

    /// <inheritdoc />
    public bool TryOpen(out string problem)
    {
        problem = "";
        return true;
    }

    /// <inheritdoc />
    public void Present(IReadOnlyList<Voice> voices)
    {
    }

    /// <inheritdoc />
    public void Close()
    {
    }
}
