/*
 * Inspects video files by running ffprobe and ffmpeg as child processes. Probe parses ffprobe's
 * JSON report, and FirstFrameRgb captures raw pixels from ffmpeg's standard output. Both collect
 * the error stream in the background and throw with its text when the exit code is not 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace V3D.Tests.Shared;

/// <summary>What ffprobe says of a video file's first stream, and its first picture decoded by ffmpeg.</summary>
public static class MediaProbe
{
    public sealed record VideoInfo(string Codec, int Width, int Height, int Frames, double Duration);

    public static VideoInfo Probe(string path)
    {
        // The count_frames option makes ffprobe read through the stream, so nb_read_frames is a
        // real count and not a figure taken from the header.
        var json = Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0",
            "-show_entries", "stream=codec_name,width,height,nb_read_frames:format=duration", "-of", "json", path);
        using var doc = JsonDocument.Parse(json);
        var s = doc.RootElement.GetProperty("streams")[0];
        // ffprobe writes the duration and the frame count as JSON strings but width and height as
        // numbers, hence the two ways of reading. The invariant culture keeps "1.5" from being
        // misread under a locale with decimal commas.
        double duration = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        return new VideoInfo(s.GetProperty("codec_name").GetString()!, s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(),
            int.Parse(s.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture), duration);
    }

    /// <summary>The first picture as RGB bytes, top row first.</summary>
    public static byte[] FirstFrameRgb(string path)
    {
        // The final "-" sends the picture to standard output. With rgb24 it takes 3 bytes per
        // pixel and no header, so a 4×2 picture gives 24 bytes.
        var psi = Start("ffmpeg", "-v", "error", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        // The error stream must be drained while the output is copied; otherwise a full error pipe
        // would stall ffmpeg and the copy would never finish.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
        return ms.ToArray();
    }

    static ProcessStartInfo Start(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments are passed one by one, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static string Run(string exe, params string[] args)
    {
        using var p = Process.Start(Start(exe, args))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(exe + " failed: " + err.Result);
        return output;
    }
}
