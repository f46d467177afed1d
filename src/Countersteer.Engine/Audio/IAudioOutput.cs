namespace Countersteer.Engine.Audio;

/// <summary>What plays the audio model's voices: a sound device in the window backend, nothing headless.</summary>
public interface IAudioOutput
{
    /// <summary>Opens the device; false, with the reason, when there is none to open.</summary>
    bool TryOpen(out string problem);

    /// <summary>Makes the device play exactly these voices (called once per frame, after the frame).</summary>
    void Present(IReadOnlyList<Voice> voices);

    /// <summary>Stops every sound and releases the device.</summary>
    void Close();
}
