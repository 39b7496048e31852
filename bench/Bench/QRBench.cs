/*
 * Times QR scanning over fake cameras that film PNG files written to a temporary folder. Setup
 * replaces the engine clock with a manual one, so a camera moves to its next frame only when a
 * benchmark advances that clock. Two benchmarks go through the QRCodeHelper singleton, which Setup
 * leaves scanning; the other two call QRCodes directly on a still frame or on a second camera
 * texture. Cleanup stops the scan before it destroys the singleton and deletes the pictures last.
 */
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;
using V3D.UI;

namespace V3D.Bench;

/// <summary>
/// CheckQRCode on a 640 x 480 camera frame holding a code (the camera fake filming a PNG): a new frame each
/// call (copy, grey levels, decode with the default reader), the same frame asked again (the answer kept
/// from its decode), a frame without a code, and the reader with its try-harder option beside it.
/// </summary>
[MemoryDiagnoser]
public class QRScanBench
{
    string _dir = "";
    readonly ManualClock _clock = new();
    Texture2D _frame = null!;
    DeviceCameraTexture _codeTex = null!;
    byte[] _lum = [];
    readonly ZXing.QrCode.QRCodeReader _reader = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Time.SetClock(_clock);
        _dir = Directory.CreateTempSubdirectory("v3d-qrbench").FullName;
        var pixels = QRCodes.Encode("https://example.com/v3d-demo/scan", 4, 400, 400, out int w, out int h);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Four bytes a pixel, so pixel 2 fills bytes 8 to 11; alpha is forced to 255 to make
            // the picture opaque.
            rgba[i * 4] = pixels[i].r; rgba[i * 4 + 1] = pixels[i].g; rgba[i * 4 + 2] = pixels[i].b; rgba[i * 4 + 3] = 255;
        }
        string code = Path.Combine(_dir, "code.png");
        File.WriteAllBytes(code, ImageFiles.EncodePng(rgba, w, h, 4));
        string blank = Path.Combine(_dir, "blank.png");
        File.WriteAllBytes(blank, ImageFiles.EncodePng(new byte[64 * 48 * 4], 64, 48, 4));
        DeviceCameras.SetDevices(new ImageFileCamera("code", [code], framesPerSecond: 10), new ImageFileCamera("blank", [blank], framesPerSecond: 10));
        DeviceCameras.SetPermission(true);
        QRCodeHelper.Instance.ScanQRCode(new ImageWidget(), 640, 480);
        // Proves that the code can be read before anything is timed, and leaves an answer behind
        // for SameFrameAskedAgain.
        if (QRCodeHelper.Instance.CheckQRCode() != "https://example.com/v3d-demo/scan") throw new InvalidOperationException("no code in the frame");

        var blankTex = new DeviceCameraTexture("blank", 640, 480);
        blankTex.Play();
        _frame = new Texture2D(640, 480);
        _frame.SetPixels32(blankTex.GetPixels32());
        _lum = new byte[640 * 480];
        _codeTex = new DeviceCameraTexture("code", 640, 480);
        _codeTex.Play();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        QRCodeHelper.Instance.StopScan();
        QRCodeHelper.DestroyInstance();
        EngineLoop.Reset();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public string NewFrameEachCall()
    {
        // At 10 frames per second 0.1 s is one camera frame, so each call meets a picture not yet
        // decoded.
        _clock.Advance(0.1);
        return QRCodeHelper.Instance.CheckQRCode();
    }

    [Benchmark]
    public string SameFrameAskedAgain() => QRCodeHelper.Instance.CheckQRCode();

    [Benchmark]
    public object? FrameWithoutCode()
    {
        // The grey buffer and the reader are reused, which keeps their creation out of the
        // measured time and memory.
        QRCodes.Luminance(_frame.PixelSpan, 640, 480, _lum);
        return QRCodes.Decode(_reader, _lum, 640, 480);
    }

    [Benchmark]
    public string? NewFrameTryHarder()
    {
        _clock.Advance(0.1);
        return QRCodes.Decode(_codeTex.Refresh());
    }
}
