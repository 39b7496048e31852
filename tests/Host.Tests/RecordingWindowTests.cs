/*
 * Records a small real window with the screen recorder while a manual clock drives the engine,
 * then compares the recording with the window's own screenshot. Two cameras paint a red picture
 * with a blue quarter, the recorder captures some steps, and the window is closed before either
 * file is read. MediaProbe supplies the recording's format, frame count and first picture, and
 * Shot supplies the screenshot pixels. Engine state is static, so it is reset before and after
 * each test.
 */
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using V3D.Sdk;
using V3D.Tests.Shared;

namespace V3D.Host.Tests;

/// <summary>The screen recorder over a real window, read back by ffprobe and ffmpeg.</summary>
public sealed class RecordingWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-recording-window").FullName;

    public RecordingWindowTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>Waits for the encoders to write the file (threads, no clock).</summary>
    static void Settle(ScreenRecorder recorder) => recorder.Finishing.Wait();

    [Fact]
    public void The_recorded_pictures_are_the_window_pixels()
    {
        Display.Require();
        string png = Path.Combine(_dir, "shot.png");
        var recorder = new ScreenRecorder(new WindowFrameSource(), Path.Combine(_dir, "rec"));
        var clock = new ManualClock();
        using (RaylibWindow.Open(160, 120, "recording test", png))
        {
            Time.SetClock(clock);
            // Red everywhere, blue in the bottom-left corner: a flipped or shifted picture shows.
            var red = new SceneObject("red").AddComponent<Camera>();
            red.ClearFlags = CameraClearFlags.SolidColor;
            red.BackgroundColor = new Color(0.9f, 0.1f, 0.1f, 1f);
            var blue = new SceneObject("blue").AddComponent<Camera>();
            blue.ClearFlags = CameraClearFlags.SolidColor;
            blue.BackgroundColor = new Color(0.1f, 0.2f, 0.9f, 1f);
            blue.Rect = new Rect(0, 0, 0.5f, 0.5f);
            blue.Depth = 1;
            Assert.True(recorder.IsRecordingAPIAvailable);
            // A reused window settles at its new size over the first frames.
            for (int i = 0; i < 5; i++) EngineLoop.Step();
            recorder.StartRecording(false);
            // Six steps of 1/15 s give 0.4 s of engine time whatever the speed of the machine.
            for (int i = 0; i < 6; i++)
            {
                clock.Advance(1.0 / 15);
                EngineLoop.Step();
            }
            recorder.StopRecording();
            EngineLoop.Step();
            Settle(recorder);
            EngineLoop.Step();
        }
        Assert.True(recorder.IsPreviewAvailable);
        var info = MediaProbe.Probe(recorder.PreviewPath!);
        Assert.Equal(("mjpeg", 160, 120), (info.Codec, info.Width, info.Height));
        // The file must hold as many frames as the recorder counted, so a frame lost in encoding
        // fails here even if Dropped stays at zero.
        Assert.Equal(recorder.Stats.Captured, info.Frames);
        Assert.Equal(0, recorder.Stats.Dropped);

        var shot = new Shot(png);
        var rgb = MediaProbe.FirstFrameRgb(recorder.PreviewPath!);
        // Away from the colour edges, within what JPEG changes.
        for (int y = 8; y < 120; y += 16)
            for (int x = 8; x < 160; x += 16)
            {
                // The viewport edges lie at x = 80 and y = 60, where JPEG blends red and blue. Of
                // the sampled points this drops columns 72 and 88 and row 56.
                if (Math.Abs(x - 80) < 10 || Math.Abs(y - 60) < 10) continue;
                // Shot counts rows from the bottom and the decoded picture from the top, so row 8
                // is read at 111.
                var c = (Color32)shot.At(x, 119 - y);
                // Three bytes per pixel and 160 pixels per row: pixel (8, 8) starts at (8 * 160 +
                // 8) * 3 = 3864.
                int i = (y * 160 + x) * 3;
                Assert.True(Math.Abs(rgb[i] - c.r) <= 12 && Math.Abs(rgb[i + 1] - c.g) <= 12 && Math.Abs(rgb[i + 2] - c.b) <= 12,
                    $"picture pixel ({x}, {y} from the top) is {rgb[i]},{rgb[i + 1]},{rgb[i + 2]}, the window shows {c}");
            }
    }
}
