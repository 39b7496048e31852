/*
 * Shared helpers for tests that need a display, a run of the built client, or the pixels of a
 * screenshot. Display.Require is called before a window is opened. Exe builds the command line and
 * runs the client as a child process, returning its exit code and both outputs. Shot decodes the
 * PNG that a window run leaves behind and answers in the engine's bottom-left coordinates.
 */
using System.Diagnostics;
using StbImageSharp;
using V3D.Engine;

namespace V3D.Host.Tests;

static class Display
{
    /// <summary>Window tests fail, never skip, without a display.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the window tests need a display; run them under xvfb-run -a -s \"-screen 0 1280x800x24\"");
        // The flag is static and is not turned back here, so it also holds for later window tests
        // in the process.
        V3D.Engine.Raylib.RaylibWindow.KeepNativeWindow = true;
    }
}

sealed record ExeResult(int ExitCode, string Stdout, string Stderr);

static class Exe
{
    public static string FixtureData(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>How to start the built v3dclient with the given arguments, output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        // An empty variable counts as unset, and then dotnet is looked up on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The client's dll must be the first argument, because dotnet takes it as the program to
        // run and passes the rest on. ArgumentList keeps an argument with spaces in one piece.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "v3dclient.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the built v3dclient with the given arguments; a run that hangs is killed after a generous limit.</summary>
    public static ExeResult Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null)
    {
        var psi = StartInfo(args);
        // The callback edits the child's environment before the start; the test process keeps its
        // own.
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. If they were read after the wait, a child with
        // much output would block on a full pipe and run into the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Passing true ends the child's own child processes as well.
            p.Kill(true);
            Assert.Fail("v3dclient did not end within 120 s");
        }
        return new ExeResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A decoded PNG, addressed like the engine's screen: origin bottom-left.</summary>
sealed class Shot
{
    readonly ImageResult _image;

    /// <summary>
    /// Asking for four components makes each pixel four bytes, whatever format the PNG has; At
    /// relies on that.
    /// </summary>
    public Shot(string path) => _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color At(float x, float y)
    {
        // Turns engine rows into PNG rows: in a picture 120 high, y = 0 reads row 119 and y =
        // 119.5 reads row 0.
        int px = (int)MathF.Floor(x), py = _image.Height - 1 - (int)MathF.Floor(y);
        // Without the range check an x past the right edge would quietly read a pixel of the next
        // row.
        Assert.InRange(px, 0, _image.Width - 1);
        Assert.InRange(py, 0, _image.Height - 1);
        int i = (py * _image.Width + px) * 4;
        var d = _image.Data;
        return new Color(d[i] / 255f, d[i + 1] / 255f, d[i + 2] / 255f, d[i + 3] / 255f);
    }

    /// <summary>
    /// Alpha is not compared. The default tolerance of 0.02 allows about 5 of 255 levels per
    /// channel.
    /// </summary>
    public void AssertColour(Color expected, float x, float y, string what, float tolerance = 0.02f)
    {
        var c = At(x, y);
        bool ok = MathF.Abs(c.r - expected.r) <= tolerance && MathF.Abs(c.g - expected.g) <= tolerance && MathF.Abs(c.b - expected.b) <= tolerance;
        Assert.True(ok, $"{what}: pixel ({x:F0}, {y:F0}) is {c}, expected {expected}");
    }
}
