/*
 * Plays a tone through the engine's window audio device and measures what a real sound server
 * received. NullSinkServer starts a private PulseAudio process with a null sink and prepares
 * client tools that talk to it. The test points this process at that server, starts a recorder on
 * the sink's monitor, and only then opens the window and plays a looping clip. Afterwards it trims
 * the recording to its loud part and lets sox measure frequency and level. The order matters:
 * server, environment variable, recorder, window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using V3D.Engine;
using V3D.Engine.Audio;
using V3D.Engine.Raylib;

namespace V3D.Host.Tests;

/// <summary>A sound server of our own with a null sink, on a socket in a temporary folder; gone on Dispose.</summary>
sealed class NullSinkServer : IDisposable
{
    /// <summary>
    /// The recorder listens to this name with ".monitor" appended, the source PulseAudio offers for
    /// a sink's output.
    /// </summary>
    public const string Sink = "v3dnull";
    readonly Process _server;
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-pulse").FullName;

    public NullSinkServer()
    {
        // Socket has to be set before Start is called, because Start copies it into the child's
        // environment.
        Socket = Path.Combine(_dir, "native");
        var psi = Start("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
            "-L", $"module-null-sink sink_name={Sink} rate=44100", "-L", $"module-native-protocol-unix auth-anonymous=1 socket={Socket}");
        // Home and runtime folders point into the temporary folder, which keeps this server's
        // files apart from those of a sound server the user may be running.
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = _dir;
        _server = Launch(psi);
        // Both outputs are redirected, so something must read them: a full pipe would block the
        // server.
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // Waits at most 100 x 50 ms = 5 s for the socket file, so clients started after the
        // constructor find something to connect to.
        for (int i = 0; i < 100 && !File.Exists(Socket); i++) Thread.Sleep(50);
        Assert.True(File.Exists(Socket), "the sound server did not open its socket");
    }

    public string Socket { get; }
    public string Server => "unix:" + Socket;

    /// <summary>
    /// Only builds the start information, so a caller can still change the environment before
    /// Launch. Arguments go in one by one and need no quoting, even those with spaces.
    /// </summary>
    public ProcessStartInfo Start(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = "unix:" + Socket;
        return psi;
    }

    public static Process Launch(ProcessStartInfo psi)
    {
        try
        {
            return Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Assert.Fail throws by itself; the throw after it only satisfies the compiler, which
            // wants every path to return or throw.
            Assert.Fail($"{psi.FileName} is not installed (scripts/install-deps.sh installs it)");
            throw;
        }
    }

    public void Dispose()
    {
        // The process must be gone before its folder is deleted, since the socket lives in there;
        // the wait is limited to 5 s.
        if (!_server.HasExited) _server.Kill(true);
        _server.WaitForExit(5000);
        _server.Dispose();
        Directory.Delete(_dir, true);
    }
}

/// <summary>The window's audio device against a real sound server.</summary>
public sealed class AudioDeviceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-heard").FullName;

    public AudioDeviceTests() => EngineLoop.Reset();

    public void Dispose()
    {
        // The variable belongs to the whole process, so it is removed here; otherwise later tests
        // would look for a server that has ended.
        unsetenv("PULSE_SERVER");
        EngineLoop.Reset();
        Directory.Delete(_dir, true);
    }

    // The device library reads the native environment, which Environment.SetEnvironmentVariable does not change.
    [DllImport("libc")] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc")] static extern int unsetenv(string name);

    [Fact]
    public void A_440_Hz_clip_played_in_the_window_reaches_the_sink()
    {
        Display.Require();
        using var pulse = new NullSinkServer();
        // Set before the window opens, so the audio device finds this server when it connects; the
        // final 1 replaces a value already present.
        setenv("PULSE_SERVER", pulse.Server, 1);

        // Record what the sink plays, raw 16-bit mono, from before the window opens.
        string raw = Path.Combine(_dir, "heard.raw");
        using var parec = NullSinkServer.Launch(pulse.Start("parec", "-d", NullSinkServer.Sink + ".monitor", "--rate=44100", "--channels=1", "--format=s16le", "--raw", "--latency-msec=20", raw));
        // The sink's monitor streams silence while nothing plays: a growing file means the recorder is in.
        for (int i = 0; i < 200 && (!File.Exists(raw) || new FileInfo(raw).Length < 4410); i++) Thread.Sleep(50);
        // 4410 bytes are 2205 samples of 16 bits, or 50 ms of sound at 44100 Hz. The loop above
        // allows 200 x 50 ms = 10 s for them to arrive.
        Assert.True(File.Exists(raw) && new FileInfo(raw).Length >= 4410, "the recorder did not start");

        var log = new List<string>();
        Application.LogMessageReceived += (text, _, _) => log.Add(text);
        Time.SetClock(new SystemClock());
        using (var window = RaylibWindow.Open(320, 240, "audio"))
        {
            new SceneObject("ears").AddComponent<AudioListener>();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            var tone = new float[44100];
            // One second holds exactly 440 whole periods, so the end of the clip meets its start
            // without a jump when it loops.
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
            source.Clip = new AudioClip(tone, 1, 44100, "a440");
            source.Loop = true;
            source.Play();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                window.PollCloseRequest();
                EngineLoop.Step();
            }
            // The clip lasts 1 s and the loop above ran for 2 s, so the source can still be
            // playing only because it loops.
            Assert.True(source.IsPlaying);
        }
        Assert.DoesNotContain(log, l => l.StartsWith("audio:", StringComparison.Ordinal));
        // Gives sound still in the buffers time to reach the file before the recorder is killed.
        Thread.Sleep(300);
        parec.Kill();
        parec.WaitForExit(5000);
        var bytes = File.ReadAllBytes(raw);
        var samples = new float[bytes.Length / 2];
        // Two bytes make one signed sample; dividing by 32768 brings it into the range from -1 up
        // to just below 1.
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
        // What was heard, from the first loud sample to the last.
        int first = Array.FindIndex(samples, v => MathF.Abs(v) > 0.05f), last = Array.FindLastIndex(samples, v => MathF.Abs(v) > 0.05f);
        // More than 44100 frames, over one second of the two, must lie between the first and last
        // loud sample. With no loud sample both indexes are -1 and the check fails.
        Assert.True(first >= 0 && last - first > 44100, $"the sink played {Math.Max(0, last - first)} loud frames of the 2 s");
        string wav = Path.Combine(_dir, "heard.wav");
        // The silence before and after is cut off because it would pull the RMS down; the upper
        // end of a range is exclusive, hence last + 1.
        File.WriteAllBytes(wav, WavCodec.Encode(new AudioClip(samples[first..(last + 1)], 1, 44100)));

        var stat = NullSinkServer.Launch(pulse.Start("sox", wav, "-n", "stat"));
        // sox writes the figures of stat to standard error, so that stream carries the report;
        // standard output is appended for the failure message.
        string report = stat.StandardError.ReadToEnd() + stat.StandardOutput.ReadToEnd();
        stat.WaitForExit(30_000);
        var rough = Regex.Match(report, @"Rough\s+frequency:\s*(\d+)");
        var rms = Regex.Match(report, @"RMS\s+amplitude:\s*([0-9.]+)");
        Assert.True(rough.Success && rms.Success, report);
        Assert.InRange(int.Parse(rough.Groups[1].Value, CultureInfo.InvariantCulture), 420, 460);
        // The clip's 0.5 sine, mixed to both sides and down to one channel by the server at -3 dB: an RMS near 0.25.
        Assert.InRange(double.Parse(rms.Groups[1].Value, CultureInfo.InvariantCulture), 0.18, 0.4);
    }
}
