/*
 * Gives the tool tests a recorder for the engine log, a temporary folder and a runner for external
 * programs. LogCapture and TempDir set themselves up in their constructors and undo it in Dispose,
 * so their owners must dispose them. In DebianTool, Ok checks the exit code on top of Run, which
 * locates the tool and passes it to RunProcess; RunProcess can also be called directly with a full
 * path.
 */
using System.Diagnostics;
using V3D.Engine;

namespace V3D.Client.Tests.Tools;

/// <summary>Collects the engine log entries raised while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Type, string Text)> Entries = new();

    public LogCapture()
    {
        EngineLog.BindMainThread();
        Application.LogMessageReceived += OnLog;
    }

    void OnLog(string text, string stackTrace, LogType type) => Entries.Add((type, text));

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows errors logged after the capture was
    /// first read. Warnings and plain messages are left out.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text);

    /// <summary>
    /// The event is static and would otherwise keep this instance alive and feed it the entries of
    /// later tests.
    /// </summary>
    public void Dispose() => Application.LogMessageReceived -= OnLog;
}

/// <summary>A fresh folder under the system's temporary folder, deleted with its content.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The new GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "v3d-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Only joins the paths and creates nothing, so it also serves to name files that must not
    /// exist.
    /// </summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        var file = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // A failed clean-up, for example because a file is still in use, should not fail the test;
        // exceptions other than IOException still come through.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Runs one of Debian's tools; a missing tool fails the test with the package to install.</summary>
internal static class DebianTool
{
    public static (int Code, string Out, string Err) Run(string tool, string workDir, params string[] args)
    {
        // The first folder that holds the tool wins, and PATH is not consulted.
        var exe = new[] { "/usr/bin", "/bin", "/usr/local/bin" }.Select(d => System.IO.Path.Combine(d, tool)).FirstOrDefault(File.Exists);
        Assert.True(exe != null, $"the Debian tool '{tool}' is not installed (scripts/install-deps.sh installs it)");
        return RunProcess(exe!, workDir, args);
    }

    public static string Ok(string tool, string workDir, params string[] args)
    {
        var (code, stdout, stderr) = Run(tool, workDir, args);
        Assert.True(code == 0, $"{tool} {string.Join(' ', args)} exited {code}: {stderr}{stdout}");
        return stdout;
    }

    /// <summary>Runs a program to its end with no input; its exit code and both outputs.</summary>
    public static (int Code, string Out, string Err) RunProcess(string exe, string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Gives the program an immediate end of input, so one that asks a question does not wait
        // forever.
        p.StandardInput.Close();
        string stderr = "";
        // Both pipes are drained at once. Read one after the other, a program that fills the
        // second pipe would block while this side still waits for the first to end.
        var errorReader = new Thread(() => stderr = p.StandardError.ReadToEnd());
        errorReader.Start();
        var stdout = p.StandardOutput.ReadToEnd();
        // Makes sure that the thread has assigned stderr before it is returned.
        errorReader.Join();
        p.WaitForExit();
        return (p.ExitCode, stdout, stderr);
    }
}
