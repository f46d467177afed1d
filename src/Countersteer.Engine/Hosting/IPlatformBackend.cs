using Countersteer.Engine.Input;

namespace Countersteer.Engine.Hosting;

/// <summary>What the loop needs of a platform: a clock, input, and a place to draw each frame.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>True when nothing is drawn or heard.</summary>
    bool IsHeadless { get; }

    /// <summary>Called once before the first frame, with the runtime the backend serves.</summary>
    void Attach(Runtime runtime);

    /// <summary>Fills this frame's input and returns the real seconds since the last frame.</summary>
    float BeginFrame(InputFrame input);

    /// <summary>Draws and presents what the runtime holds, after its frame has run.</summary>
    void EndFrame(Runtime runtime);
}
