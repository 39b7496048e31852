/*
 * Runs QR scanning from picture to decoded text: a test writes PNGs into a temporary directory,
 * gives them as frames to an ImageFileCamera, registers that camera with DeviceCameras, and starts
 * a scan through a script or directly on QRCodeHelper. The fixture's clock decides which frame is
 * current, so tests move time by hand. The devices, the permission and the helper are reached
 * through statics, so devices and permission are set before the scan they matter to. The qrencode
 * program must be installed.
 */
using System.Diagnostics;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;
using V3D.UI;

namespace V3D.Client.Tests.UI;

/// <summary>Scanning with the camera fake filming PNGs made by qrencode, through the scripts.</summary>
public sealed class QRScanTests : IDisposable
{
    readonly UiFixture _u = new();
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-scan").FullName;

    public void Dispose()
    {
        _u.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Gives the path of a PNG holding the text as a QR code. Arguments go through ArgumentList, so
    /// a text with spaces stays one argument. The error stream is read to its end before the wait,
    /// because a child blocked on a full pipe would never exit.
    /// </summary>
    string Code(string name, string text)
    {
        string png = Path.Combine(_dir, name);
        var psi = new ProcessStartInfo("qrencode") { RedirectStandardError = true };
        foreach (var a in new[] { "-o", png, "-s", "6", "-m", "2", text }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "qrencode failed: " + err);
        return png;
    }

    /// <summary>
    /// A colour ramp with no code in it, for frames that must decode to nothing. At 40 pixels wide
    /// the red value ends at 39 x 6 = 234, so the byte cast doesn't wrap.
    /// </summary>
    string Blank(string name)
    {
        string png = Path.Combine(_dir, name);
        File.WriteAllBytes(png, V3D.Tests.Shared.TestPng.Encode(40, 30, (x, y) => ((byte)(x * 6), 90, 160, 255)));
        return png;
    }

    /// <summary>
    /// Besides joining the stage, the widget is stored as the script global img, which the scripts
    /// in these tests name directly.
    /// </summary>
    ImageWidget Image()
    {
        var img = new ImageWidget();
        img.SetSize(640, 480);
        WidgetRoot.inst.AddChild(img);
        _u.F.State["img"] = img;
        return img;
    }

    /// <summary>
    /// Null registers an empty device list but still grants permission, so a scan gets past the
    /// permission check and meets the missing camera.
    /// </summary>
    static void Permit(ImageFileCamera? camera)
    {
        DeviceCameras.SetDevices(camera is null ? [] : [camera]);
        DeviceCameras.SetPermission(true);
    }

    /// <summary>
    /// Reads the result through the script binding. An empty string stands both for a frame without
    /// a code and for no running scan.
    /// </summary>
    string Check() => (string)_u.F.Host.GetLuaState()!.DoString("return V3DClient.QRCodeHelper.GetInstance():CheckQRCode()")[0]!;

    [Fact]
    public void CheckCamera_asks_first_and_reports_a_granted_camera_or_none()
    {
        var dialog = new CameraPermissionDialog(grant: true);
        var cam = new ImageFileCamera("back", [Blank("b.png")]);
        DeviceCameras.SetDevices(cam);
        _u.Run("q = V3DClient.QRCodeHelper.GetInstance(); first = q:CheckCamera()");
        Assert.Equal(1, _u.F.Int("first"));
        Assert.Equal(1, dialog.Requests);
        // The first check returned 1 because the question was still open. The answer has to come
        // in before the second check can give 0.
        dialog.WaitIdle();
        _u.Run("second = q:CheckCamera()");
        Assert.Equal(0, _u.F.Int("second"));
        DeviceCameras.SetDevices();
        _u.Run("third = q:CheckCamera()");
        Assert.Equal(2, _u.F.Int("third"));
        // Still one request: once permission is granted, a check with no camera reports 2 without
        // asking again.
        Assert.Equal(1, dialog.Requests);
    }

    [Fact]
    public void A_scan_shows_the_camera_turned_and_reads_each_frames_code_until_stopped()
    {
        // At 10 frames a second each picture lasts 0.1 s, so every Advance(0.1) below moves on by
        // exactly one file, and the third returns to the first.
        var cam = new ImageFileCamera("back", [Code("1.png", "first code"), Blank("2.png"), Code("3.png", "third code")], framesPerSecond: 10);
        Permit(cam);
        var img = Image();
        _u.Run("q = V3DClient.QRCodeHelper.GetInstance(); q:ScanQRCode(img, 640, 480)");

        var tex = Assert.IsType<DeviceCameraTexture>(img.texture!.nativeTexture);
        Assert.True(tex.IsPlaying);
        Assert.Equal((640, 480), (tex.Width, tex.Height));
        Assert.Equal((90f, 1f, 1f), (img.rotation, img.scaleX, img.scaleY));
        Assert.Equal("first code", Check());
        _u.F.Clock.Advance(0.1);
        Assert.Equal("", Check());
        _u.F.Clock.Advance(0.1);
        Assert.Equal("third code", Check());
        _u.F.Clock.Advance(0.1);
        Assert.Equal("first code", Check());  // the files play over and over

        _u.Run("q:StopScan()");
        Assert.False(cam.IsOpen);
        Assert.Equal("", Check());
        Assert.Same(tex, img.texture!.nativeTexture);  // the last picture stays
    }

    [Fact]
    public void A_mirrored_camera_is_shown_flipped()
    {
        Permit(new ImageFileCamera("front", [Blank("b.png")], verticallyMirrored: true));
        var img = Image();
        QRCodeHelper.Instance.ScanQRCode(img, 320, 240);
        Assert.Equal((90f, 1f, -1f), (img.rotation, img.scaleX, img.scaleY));
    }

    [Fact]
    public void A_second_scan_stops_the_first_camera_and_takes_its_picture_off_the_first_image()
    {
        var first = new ImageFileCamera("back", [Code("1.png", "one")]);
        Permit(first);
        var a = Image();
        QRCodeHelper.Instance.ScanQRCode(a, 640, 480);
        var firstTex = (DeviceCameraTexture)a.texture!.nativeTexture!;
        var b = new ImageWidget();
        WidgetRoot.inst.AddChild(b);
        QRCodeHelper.Instance.ScanQRCode(b, 640, 480);

        Assert.False(firstTex.IsPlaying);
        Assert.Null(a.texture);
        var second = Assert.IsType<DeviceCameraTexture>(b.texture!.nativeTexture);
        Assert.True(second.IsPlaying);
        Assert.True(first.IsOpen);  // the same device, opened again by the new picture
        Assert.Equal("one", QRCodeHelper.Instance.CheckQRCode());
        // The old texture stops as soon as the second scan starts, but its destruction is checked
        // after a frame has run.
        _u.Frame(0.1);
        Assert.True(firstTex.IsDestroyed);
    }

    /// <summary>
    /// Both sides must lie in 1..4096. The cases take 0 and 4097 just outside the bounds and -1 and
    /// 100000 further out, on width and height in turn. The size is refused before the running scan
    /// is touched, so the same texture stays and its code can still be read.
    /// </summary>
    [Theory]
    [InlineData(0, 480)]
    [InlineData(640, -1)]
    [InlineData(4097, 480)]
    [InlineData(640, 100000)]
    public void Sizes_out_of_bounds_are_refused_and_the_running_scan_goes_on(int w, int h)
    {
        Permit(new ImageFileCamera("back", [Code("1.png", "still here")]));
        var img = Image();
        QRCodeHelper.Instance.ScanQRCode(img, 640, 480);
        var running = img.texture;
        _u.Run($"ok, err = pcall(function() V3DClient.QRCodeHelper.GetInstance():ScanQRCode(img, {w}, {h}) end)");
        Assert.Equal(false, _u.F.Global("ok"));
        Assert.Contains("outside 1..4096", (string)_u.F.Global("err")!);
        Assert.Same(running, img.texture);
        Assert.Equal("still here", Check());
    }

    [Fact]
    public void Without_permission_a_scan_does_nothing_and_without_a_camera_it_is_an_error()
    {
        // Sets the device without going through Permit, so the permission is still missing and the
        // scan returns quietly instead of raising an error.
        DeviceCameras.SetDevices(new ImageFileCamera("back", [Blank("b.png")]));
        var img = Image();
        _u.Run("q = V3DClient.QRCodeHelper.GetInstance(); q:ScanQRCode(img, 640, 480)");
        Assert.Null(img.texture);
        Assert.Equal("", Check());

        Permit(null);
        _u.Run("ok, err = pcall(function() q:ScanQRCode(img, 640, 480) end)");
        Assert.Equal(false, _u.F.Global("ok"));
        Assert.Contains("no camera", (string)_u.F.Global("err")!);
        // Called without pcall: a nil image must return without an error even though there is no
        // camera.
        _u.Run("q:ScanQRCode(nil, 640, 480)");
    }
}
