/*
 * Wraps another backend and merges a script's keys into the input that backend fills each frame,
 * passing the other calls straight on. Attach must come before BeginFrame for the script to
 * receive the runtime and its clock.
 */
using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;

namespace Countersteer.App;

/// <summary>A window whose keyboard is joined by a script's timed key presses and button clicks.</summary>
internal sealed class ScriptedBackend(IPlatformBackend inner, InputScript script) : IPlatformBackend
{
    private readonly InputFrame _scripted = new();
    private Runtime? _runtime;

    public IPlatformBackend Inner => inner;

    public bool IsHeadless => inner.IsHeadless;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        inner.Attach(runtime);
    }

    public float BeginFrame(InputFrame input)
    {
        var delta = inner.BeginFrame(input);
        _scripted.Reset(released: false);
        // Script time is the clock plus this frame's delta: 2.0 and 0.5 give 2.5.
        script.Apply((_runtime?.Time.RealNow ?? 0) + delta, _scripted, _runtime);
        for (var i = 0; i < input.Keys.Length; i++)
        {
            // OR-ing keeps real keys down when the script leaves them alone.
            input.Keys[i] |= _scripted.Keys[i];
            input.KeysPressed[i] |= _scripted.KeysPressed[i];
        }
        return delta;
    }

    public void EndFrame(Runtime runtime) => inner.EndFrame(runtime);

    public void Dispose() => inner.Dispose();
}
