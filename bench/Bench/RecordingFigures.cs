using System.Diagnostics;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Bench;

/// <summary>
/// "recording": the screen recorder in a 720 x 1280 window at 15 frames per second for 10 s of real time
/// (run under xvfb-run -s "-screen 0 800x1400x24"), the game stepping at 60 frames per second. Prints the
/// main thread's time per captured frame and the dropped frames, beside the alternative of encoding each
/// picture on the main thread.
/// </summary>
public static class RecordingFigures
{
    public static int Run(TextWriter output, double seconds = 10)
    {
        EngineLoop.Reset();
        Time.SetClock(new SystemClock());
        EngineLog.Enabled = false;
        using var window = RaylibWindow.Open(720, 1280, "recording figures");
        // Something that changes every frame: a camera whose colour turns and a second one that moves.
        var back = new SceneObject("back").AddComponent<Camera>();
        back.ClearFlags = CameraClearFlags.SolidColor;
        var inset = new SceneObject("inset").AddComponent<Camera>();
        inset.ClearFlags = CameraClearFlags.SolidColor;
        inset.Depth = 1;
        inset.BackgroundColor = new Color(0.9f, 0.8f, 0.1f, 1);

        var dir = Directory.CreateTempSubdirectory("v3d-recording-bench").FullName;
        var recorder = new ScreenRecorder(new WindowFrameSource(), dir);
        int started = 0;
        recorder.DidRecordingStateChange += (s, _) => { if (s == ScreenRecorder.StateStarted) started++; };

        // Ten seconds without recording, then ten with: the main thread's time per frame of each.
        Play(back, inset, 2);   // warm-up: first frames compile shaders and settle the window
        var plain = Play(back, inset, seconds);
        recorder.StartRecording(false);
        var recording = Play(back, inset, seconds);
        int frames = recording.Count;
        recorder.StopRecording();
        EngineLoop.Step();
        recorder.Finishing.Wait();
        EngineLoop.Step();
        var stats = recorder.Stats;
        string file = recorder.PreviewPath ?? "(none)";

        // The read-back's two halves, collected one and three frames later.
        var pb = new Color32[720 * 1280];
        foreach (int later in new[] { 1, 3 })
        {
            var begins = new List<double>();
            var ends = new List<double>();
            for (int i = 0; i < 10 && ScreenReadback.Device is { } dev; i++)
            {
                int h = -1;
                long b0 = 0;
                var hook = new SceneObject("hook").AddComponent<FigureRoutineHost>();
                hook.Mark = () => { b0 = Stopwatch.GetTimestamp(); h = dev.Begin(720, 1280); begins.Add((Stopwatch.GetTimestamp() - b0) * 1000.0 / Stopwatch.Frequency); hook.Mark = null; };
                for (int k = 0; k <= later; k++) EngineLoop.Step();
                long e0 = Stopwatch.GetTimestamp();
                dev.End(h, pb);
                ends.Add((Stopwatch.GetTimestamp() - e0) * 1000.0 / Stopwatch.Frequency);
                EngineObject.Destroy(hook.SceneObject);
            }
            output.WriteLine($"read-back started: median {Median(begins):F2} ms; collected {later} frame(s) later: median {Median(ends):F2} ms");
        }

        // The alternative: read and encode on the main thread.
        var pixels = new Color32[720 * 1280];
        var rgb = new byte[720 * 1280 * 3];
        var inline = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            long s0 = Stopwatch.GetTimestamp();
            RenderPipeline.Device.ReadPixels(null, 0, 0, 720, 1280, pixels);
            for (int p = 0, o = 0; p < pixels.Length; p++)
            {
                rgb[o++] = pixels[p].r;
                rgb[o++] = pixels[p].g;
                rgb[o++] = pixels[p].b;
            }
            ImageFiles.EncodeJpeg(rgb, 720, 1280, 3, 80);
            inline.Add((Stopwatch.GetTimestamp() - s0) * 1000.0 / Stopwatch.Frequency);
        }
        inline.Sort();

        double plainMean = plain.Average(), recordingMean = recording.Average();
        double added = (recording.Sum() - plainMean * recording.Count) / Math.Max(1, stats.Captured);
        output.WriteLine($"game frames: {plain.Count} without recording, {frames} recording, in {seconds:F0} s each; recording started events: {started}");
        output.WriteLine($"main-thread time per game frame: {plainMean:F2} ms without recording, {recordingMean:F2} ms recording");
        output.WriteLine($"main-thread time added per captured frame: {added:F2} ms");
        output.WriteLine($"recorded {stats.Width}x{stats.Height}: captured {stats.Captured}, dropped {stats.Dropped}, written {stats.Encoded} (expected {(int)(seconds * 15)} slots)");
        output.WriteLine($"main-thread time per captured frame (worker encoders), read-back timed alone: {stats.MainThreadMilliseconds / Math.Max(1, stats.Captured):F2} ms (it waits for the frame's drawing to finish)");
        output.WriteLine($"main-thread time per frame reading and encoding on the main thread: median {inline[inline.Count / 2]:F2} ms");
        output.WriteLine($"file: {file} ({(File.Exists(file) ? new FileInfo(file).Length : 0)} bytes)");
        Directory.Delete(dir, true);
        return stats.Dropped == 0 ? 0 : 1;
    }

    static double Median(List<double> v) { v.Sort(); return v.Count == 0 ? 0 : v[v.Count / 2]; }

    /// <summary>Steps the game at 60 frames per second for the given time; the main thread's time of each step.</summary>
    static List<double> Play(Camera back, Camera inset, double seconds)
    {
        var run = Stopwatch.StartNew();
        var steps = new List<double>();
        while (run.Elapsed.TotalSeconds < seconds)
        {
            double t = run.Elapsed.TotalSeconds;
            back.BackgroundColor = new Color(0.5f + 0.5f * MathF.Sin((float)t), 0.3f, 0.5f + 0.5f * MathF.Cos((float)t), 1);
            inset.Rect = new Rect(0.1f + 0.3f * (float)(t % 2) / 2, 0.4f, 0.3f, 0.2f);
            long f0 = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            steps.Add((Stopwatch.GetTimestamp() - f0) * 1000.0 / Stopwatch.Frequency);
            double wait = steps.Count / 60.0 - run.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return steps;
    }
}

