/*
 * Checks the audio code against two outside programs in both directions: sox and ffmpeg write a
 * 440 Hz tone that AudioDecoder must decode, and sox must read a file that WavCodec encoded. Run
 * starts a tool and returns its output, failing the test if the tool is absent, hangs or exits
 * with an error. Tone makes the sine clip and measures pitch, so decoded sound is judged by its
 * frequency and not sample by sample. xUnit builds a new instance for each test case, so every
 * case works in its own temporary directory, which Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using V3D.Engine.Audio;

namespace V3D.Engine.Tests.Audio;

static class Tone
{
    /// <summary>A mono sine clip.</summary>
    public static AudioClip Sine(double hz, double seconds, int rate = 44100, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip(s, 1, rate, "sine");
    }

    /// <summary>Frequency of one channel from its rising zero crossings.</summary>
    public static double Frequency(ReadOnlySpan<float> interleaved, int channels, int channel, int rate)
    {
        // The first crossing only marks the start, so count is the number of whole periods between
        // first and last. Crossings at frames 100, 200 and 300 at 22050 Hz give 2 * 22050 / 200 =
        // 220.5 Hz.
        int first = -1, last = -1, count = 0;
        for (int f = 1; f < interleaved.Length / channels; f++)
        {
            if (interleaved[(f - 1) * channels + channel] < 0 && interleaved[f * channels + channel] >= 0)
            {
                if (first < 0) first = f; else count++;
                last = f;
            }
        }
        // Fewer than two crossings hold no full period; returning 0 also avoids dividing by zero.
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }

    /// <summary>
    /// Root mean square of one channel, summed in double. A sine of amplitude 0.5 over whole
    /// periods gives about 0.354, and an empty span gives 0.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        double sum = 0;
        int n = interleaved.Length / channels;
        for (int f = 0; f < n; f++) sum += interleaved[f * channels + channel] * (double)interleaved[f * channels + channel];
        return Math.Sqrt(sum / Math.Max(1, n));
    }
}

/// <summary>Sound files exchanged with Debian's sox and ffmpeg.</summary>
public sealed class AudioPeerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-audio").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        // Assert.Fail already throws; the throw after it lets the compiler see that p is assigned
        // below.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { Assert.Fail($"{tool} is not installed (scripts/install-deps.sh installs it)"); throw; }
        using (p)
        {
            // Both pipes are drained while the tool runs, because a tool that fills an unread pipe
            // would block and never exit.
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), tool + " hung");
            Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {e.Result}");
            // The streams are joined because sox prints its stat report to standard error.
            return o.Result + e.Result;
        }
    }

    [Theory]
    [InlineData("sox", "wav", 2)]
    [InlineData("sox", "ogg", 2)]
    [InlineData("ffmpeg", "wav", 1)]
    public void Reads_what_the_peers_write(string tool, string ext, int channels)
    {
        string path = Path.Combine(_dir, "tone." + ext);
        if (tool == "sox") Run("sox", "-n", "-r", "22050", "-c", channels.ToString(CultureInfo.InvariantCulture), path, "synth", "0.5", "sine", "440");
        else Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5:sample_rate=22050",
            "-metadata", "title=tone", path);
        var clip = AudioDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal((channels, 22050, ext == "ogg" ? AudioFormat.Ogg : AudioFormat.Wav), (clip.Channels, clip.Frequency, clip.Format));
        Assert.InRange(clip.Samples, 11025 - 64, 11025 + 64);
        for (int c = 0; c < channels; c++) Assert.InRange(Tone.Frequency(clip.Pcm, channels, c, 22050), 435, 445);
    }

    [Fact]
    public void Sox_reads_what_the_client_writes()
    {
        string path = Path.Combine(_dir, "ours.wav");
        File.WriteAllBytes(path, WavCodec.Encode(Tone.Sine(440, 1.5, 16000)));
        string info = Run("sox", "--i", path);
        Assert.Matches(@"Channels\s*:\s*1\b", info);
        Assert.Matches(@"Sample Rate\s*:\s*16000\b", info);
        // 1.5 s at 16000 Hz is 24000 samples.
        Assert.Matches(@"= 24000 samples", info);
        Assert.Matches(@"Sample Encoding\s*:\s*16-bit Signed Integer PCM", info);
        var rough = Regex.Match(Run("sox", path, "-n", "stat"), @"Rough\s+frequency:\s*(\d+)");
        Assert.True(rough.Success);
        Assert.InRange(int.Parse(rough.Groups[1].Value, CultureInfo.InvariantCulture), 430, 450);
    }
}
