using Countersteer.App.Tests;

namespace Countersteer.Desktop.Tests;

/// <summary>Runs a program built next to the tests that opens a window, again if opening the window crashed.</summary>
internal static class WindowProcess
{
    // On a loaded machine the display server now and then refuses a connection; the window library
    // then carries on into its GL setup and dies of a segmentation fault before a single frame, in the
    // game and in the probe alike. That is the display's fault, not the code under test: try again,
    // after a pause, as the refusals come in short runs. A crash of our own would repeat on every
    // attempt and still fail the test.
    private const int Attempts = 5;
    private const int KilledBySegfault = 128 + 11;

    public static (int Code, string Out, string Err) Run(string fileName, params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var run = AppProcess.RunAssembly(fileName, null, args);
            if (run.Code != KilledBySegfault || attempt == Attempts) return run;
            Thread.Sleep(1000 * attempt);
        }
    }
}
