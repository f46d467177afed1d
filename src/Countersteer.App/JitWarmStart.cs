using System.Globalization;
using System.Runtime;
using System.Text;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.App;

/// <summary>
/// The runtime notes which methods a start compiles; the next start of the same build has it
/// compile them on other cores before the game needs them. The runtime trusts its note blindly (a
/// damaged one has crashed it), so a check file beside it holds a hash of the note and of the build
/// that wrote it: a note without a matching check (damaged, half written, another build or
/// runtime) is deleted before the runtime is given it.
/// </summary>
internal sealed class JitWarmStart : IDisposable
{
    public const string NoteName = "startup.jitprofile";
    public const string CheckName = NoteName + ".check";

    /// <summary>Said when a note is found that does not check out (after any update of the game, once).</summary>
    public const string NotUsedText = "Start-up notes: the last note is from another build or damaged; starting without it";

    private readonly string _folder;
    private readonly Log _log;
    private Task? _finishing;

    private JitWarmStart(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    private string NotePath => Path.Combine(_folder, NoteName);

    private string CheckPath => Path.Combine(_folder, CheckName);

    /// <summary>Starts playing the last note (when it checks out) and recording a new one; null when the folder cannot be made.</summary>
    public static JitWarmStart? Begin(string folder, Log log)
    {
        var warm = new JitWarmStart(folder, log);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(warm.NotePath) && !warm.NoteChecksOut())
            {
                log.Info(NotUsedText);
                File.Delete(warm.NotePath);
                File.Delete(warm.CheckPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Start-up notes: cannot use '{folder}' ({ex.Message}); starting without them");
            return null;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(NoteName);
        return warm;
    }

    /// <summary>
    /// Stops recording and writes the note and its check, on a worker thread (writing takes the
    /// runtime ~10 ms, which the game's frames need not wait for). Once; later calls do nothing.
    /// </summary>
    public void Finish() => _finishing ??= Task.Run(Write);

    /// <summary>Finishes, if nothing did yet, and waits until the note and its check are written.</summary>
    public void Dispose()
    {
        Finish();
        _finishing!.Wait();
    }

    private void Write()
    {
        ProfileOptimization.StartProfile(null);
        try
        {
            if (!File.Exists(NotePath)) return;
            var temporary = CheckPath + ".tmp";
            File.WriteAllText(temporary, Expected(File.ReadAllBytes(NotePath)));
            File.Move(temporary, CheckPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Start-up notes: cannot write '{CheckPath}' ({ex.Message}); the next start goes without them");
        }
    }

    private bool NoteChecksOut()
    {
        if (!File.Exists(NotePath) || !File.Exists(CheckPath)) return false;
        return File.ReadAllText(CheckPath) == Expected(File.ReadAllBytes(NotePath));
    }

    /// <summary>The check for a note: its hash, the runtime's version and every assembly of the game's folder (name, size, time).</summary>
    private static string Expected(byte[] note)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"note {Fnv1a.Hash64(note):x16}\nruntime {Environment.Version}\n");
        var files = Directory.GetFiles(AppContext.BaseDirectory, "*.dll");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var info = new FileInfo(file);
            text.Append(CultureInfo.InvariantCulture, $"{info.Name} {info.Length} {info.LastWriteTimeUtc.Ticks}\n");
        }
        return text.ToString();
    }
}
