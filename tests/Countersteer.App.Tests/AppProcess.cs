using System.Diagnostics;

namespace Countersteer.App.Tests;

/// <summary>Runs the built game as a separate process, as a player or a script would.</summary>
internal static class AppProcess
{
    public static (int Code, string Out, string Err) Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs the game with some environment variables changed (a null value removes one).</summary>
    public static (int Code, string Out, string Err) RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunAssembly("Countersteer.App.dll", environment, args);

    /// <summary>Runs another program built next to the tests (a file name in the test folder) the same way.</summary>
    public static (int Code, string Out, string Err) RunAssembly(string fileName, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, fileName);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} did not exit");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempProfile() => Path.Combine(Path.GetTempPath(), "cs-profile-" + Guid.NewGuid().ToString("N"));
}
