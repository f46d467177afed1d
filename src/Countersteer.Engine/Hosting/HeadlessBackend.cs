using Countersteer.Engine.Input;

namespace Countersteer.Engine.Hosting;

/// <summary>
/// No window and no sound: every frame lasts exactly <see cref="FrameTime"/> seconds, however fast the
/// machine runs it. Input comes from <see cref="Script"/> when one is given; there is no mouse.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    /// <summary>Creates a backend with frames of the given length.</summary>
    public HeadlessBackend(float frameTime = 1f / 60f) => FrameTime = frameTime;

    /// <summary>The fixed length of a frame in seconds.</summary>
    public float FrameTime { get; }

    /// <summary>Scripted input applied each frame, or null for none.</summary>
    public InputScript? Script { get; set; }

    /// <inheritdoc />
    public bool IsHeadless => true;

    private Runtime? _runtime;

    /// <inheritdoc />
    public void Attach(Runtime runtime) => _runtime = runtime;

    /// <inheritdoc />
    public float BeginFrame(InputFrame input)
    {
        input.Reset(released: false);
        // Its scripts click buttons by name; no mouse points anywhere.
        input.HasPointer = false;
        if (Script is not null && _runtime is not null) Script.Apply(_runtime.Time.RealNow + FrameTime, input, _runtime);
        return FrameTime;
    }

    /// <inheritdoc />
    public void EndFrame(Runtime runtime)
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
