using Countersteer.App.Tests;

namespace Countersteer.Desktop.Tests;

/// <summary>Runs a program built next to the tests that opens a window, once more if opening the window crashed.</summary>
internal static class WindowProcess
{
    // On a loaded machine with software GL the window library has died of a segmentation fault inside
    // its window opening (a GL entry point still null while it makes its first texture), in the game
    // and in the probe alike, before a single frame. That is the display's fault, not the code under
    // test: try again. A crash of our own would repeat on every attempt and still fail the test.
    private const int Attempts = 3;
    private const int KilledBySegfault = 128 + 11;

    public static (int Code, string Out, string Err) Run(string fileName, params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var run = AppProcess.RunAssembly(fileName, null, args);
            if (run.Code != KilledBySegfault || attempt == Attempts) return run;
        }
    }
}
