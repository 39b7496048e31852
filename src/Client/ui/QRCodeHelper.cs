using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.UI;
using ZXing.QrCode;

namespace V3D.Client;

/// <summary>
/// QR scanning with the device camera: the permission check and request, the live picture in an image
/// widget, decoding of the current frame on demand, and stopping. Decoding runs on the frame that asks,
/// at most once per camera frame: asked again before the camera took a new picture, it answers from the
/// last decode.
/// </summary>
public sealed class QRCodeHelper : Singleton<QRCodeHelper>
{
    private DeviceCameraTexture? m_webCameraTexture;
    private readonly QRCodeReader m_barcodeRender;
    private ImageWidget? _shownIn;
    private WidgetTexture? _shown;
    private byte[] _lum = [];
    private int _decodedVersion = -1;
    private string _decoded = "";

    public QRCodeHelper() => m_barcodeRender = new QRCodeReader();

    /// <summary>0: permitted and a camera exists; 1: not permitted, a request started; 2: permitted, no camera.</summary>
    public int CheckCamera()
    {
        if (DeviceCameras.HasPermission)
            return DeviceCameras.Devices.Count > 0 ? 0 : 2;
        DeviceCameras.RequestPermission();
        return 1;
    }

    /// <summary>
    /// Shows the first camera's live picture, imageWidth x imageHeight, in t (turned 90 degrees, flipped when the
    /// camera delivers it mirrored). A camera started before is stopped. Nothing without t or the permission.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">a size outside 1..4096</exception>
    /// <exception cref="InvalidOperationException">permitted, but the device has no camera</exception>
    public void ScanQRCode(ImageWidget? t, int imageWidth, int imageHeight)
    {
        if (t == null || t.isDisposed || !DeviceCameras.HasPermission)
            return;
        if (imageWidth < 1 || imageWidth > DeviceCameraTexture.MaxSize || imageHeight < 1 || imageHeight > DeviceCameraTexture.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(imageWidth),
                $"QRCodeHelper: camera picture {imageWidth}x{imageHeight} is outside 1..{DeviceCameraTexture.MaxSize}");
        var devices = DeviceCameras.Devices;
        if (devices.Count == 0)
            throw new InvalidOperationException("QRCodeHelper: the device has no camera");
        var tex = new DeviceCameraTexture(devices[0].Name, imageWidth, imageHeight);
        ReleaseCamera();
        m_webCameraTexture = tex;
        _shown = new WidgetTexture(tex, false);
        _shownIn = t;
        t.texture = _shown;
        tex.Play();
        t.SetScale(1, tex.VideoVerticallyMirrored ? -1 : 1);
        t.rotation = 90;
    }

    /// <summary>The text of the QR code in the current camera frame; empty without a playing camera or a readable code.</summary>
    public string CheckQRCode()
    {
        var tex = m_webCameraTexture;
        if (tex == null || !tex.IsPlaying)
            return "";
        var px = tex.PixelSpan;
        if (tex.Version == _decodedVersion)
            return _decoded;
        int w = tex.Width, h = tex.Height;
        if (_lum.Length != w * h)
            _lum = new byte[w * h];
        QRCodes.Luminance(px, w, h, _lum);
        var result = QRCodes.Decode(m_barcodeRender, _lum, w, h);
        _decodedVersion = tex.Version;
        _decoded = result?.ToString() ?? "";
        return _decoded;
    }

    /// <summary>Stops the camera; the texture stays and shows its last picture.</summary>
    public void StopScan()
    {
        m_webCameraTexture?.Stop();
        _decodedVersion = -1;
        _decoded = "";
    }

    // The camera of an earlier scan: stopped, taken off the widget it was shown in, destroyed.
    private void ReleaseCamera()
    {
        var old = m_webCameraTexture;
        m_webCameraTexture = null;
        _decodedVersion = -1;
        _decoded = "";
        if (_shownIn != null && !_shownIn.isDisposed && _shownIn.texture == _shown)
            _shownIn.texture = null;
        _shownIn = null;
        _shown = null;
        if (old != null)
        {
            old.Stop();
            EngineObject.Destroy(old);
        }
    }
}
