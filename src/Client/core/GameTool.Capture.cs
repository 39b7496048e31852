using System.Collections;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Client;

/// <summary>Screen and camera capture into textures and the photo album.</summary>
public sealed partial class GameTool
{
    public delegate void CaptureAllScreenCallback(Texture2D texture);

    /// <summary>The photo album: a folder of the writable data folder.</summary>
    public static string AlbumFolder => Path.Combine(Application.PersistentDataPath, "DCIM", "KWEN");

    /// <summary>At the end of this frame, captures the centred crop of the screen below the notch and hands it to the callback.</summary>
    public static void StartCaptureAllScreen(CaptureAllScreenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutineOnRoot(CaptureAll(callback));
    }

    /// <summary>At the end of this frame, captures the pixel rectangle (x, y from the bottom-left corner) and hands it to the callback.</summary>
    public static void StartCaptureScreenWithSize(int x, int y, int w, int h, CaptureAllScreenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (w <= 0 || h <= 0 || w > Texture2D.MaxSize || h > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(w), $"capture size {w}x{h} is outside 1..{Texture2D.MaxSize}");
        StartRoutineOnRoot(CaptureRect(x, y, w, h, callback));
    }

    static void StartRoutineOnRoot(IEnumerator routine)
    {
        var start = AppInterface.StartRoutine ?? throw new InvalidOperationException("GameTool: no root component to run the capture on");
        start(routine);
    }

    static IEnumerator CaptureAll(CaptureAllScreenCallback callback)
    {
        yield return new WaitForEndOfFrame();
        var (x, y, w, h) = AllScreenRect(Screen.Width, Screen.Height, SdkHelper.Instance.GetNotchHeight());
        callback(ReadScreen(x, y, w, h));
    }

    static IEnumerator CaptureRect(int x, int y, int w, int h, CaptureAllScreenCallback callback)
    {
        yield return new WaitForEndOfFrame();
        callback(ReadScreen(x, y, w, h));
    }

    /// <summary>
    /// The whole-screen crop: the screen less the notch band at the top, cut to at most 1:1.33 wide and
    /// at most 1:2.22 tall, centred.
    /// </summary>
    internal static (int X, int Y, int W, int H) AllScreenRect(int screenWidth, int screenHeight, int notchHeight)
    {
        int fullW = screenWidth, fullH = Math.Max(1, screenHeight - Math.Max(0, notchHeight));
        float w = fullW, h = fullH, r = (float)fullH / fullW;
        if (r < 1.33f) w = fullH / 1.33f;
        else if (r > 2.22f) h = fullW * 2.22f;
        int wi = Math.Max(1, (int)w), hi = Math.Max(1, (int)h);
        return ((int)((fullW - wi) * 0.5f), (int)((fullH - hi) * 0.5f), wi, hi);
    }

    static Texture2D ReadScreen(int x, int y, int w, int h)
    {
        var active = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            return ReadActive(x, y, w, h);
        }
        finally
        {
            RenderTexture.Active = active;
        }
    }

    /// <summary>A w × h opaque texture holding the rectangle of the active target; what lies outside the target stays black.</summary>
    static Texture2D ReadActive(int x, int y, int w, int h)
    {
        var source = RenderTexture.Active;
        int sourceW = source?.Width ?? Screen.Width, sourceH = source?.Height ?? Screen.Height;
        int cx = Math.Max(0, x), cy = Math.Max(0, y);
        int cw = Math.Min(x + w, sourceW) - cx, ch = Math.Min(y + h, sourceH) - cy;
        var pixels = new Color32[w * h];
        if (cw > 0 && ch > 0)
        {
            if (cw == w && ch == h)
            {
                RenderPipeline.Device.ReadPixels(source, cx, cy, w, h, pixels);
            }
            else
            {
                var block = new Color32[cw * ch];
                RenderPipeline.Device.ReadPixels(source, cx, cy, cw, ch, block);
                for (int row = 0; row < ch; row++)
                    block.AsSpan(row * cw, cw).CopyTo(pixels.AsSpan((cy - y + row) * w + (cx - x), cw));
            }
        }
        for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        var texture = new Texture2D(w, h) { Name = "capture" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The cameras rendered in order into one w × h image; each camera's target and viewport are put back whatever happens.</summary>
    public static Texture2D CaptureCamerasToTexture2D(Camera[] cameras, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        if (w <= 0 || h <= 0 || w > Texture2D.MaxSize || h > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(w), $"capture size {w}x{h} is outside 1..{Texture2D.MaxSize}");
        var target = RenderTexture.GetTemporary(w, h, 24);
        var active = RenderTexture.Active;
        try
        {
            foreach (var camera in cameras)
            {
                if (camera == null) continue;
                var rect = camera.Rect;
                var output = camera.TargetTexture;
                try
                {
                    camera.Rect = new Rect(0f, 0f, 1f, 1f);
                    camera.TargetTexture = target;
                    camera.Render();
                }
                finally
                {
                    camera.TargetTexture = output;
                    camera.Rect = rect;
                }
            }
            RenderTexture.Active = target;
            return ReadActive(0, 0, w, h);
        }
        finally
        {
            RenderTexture.Active = active;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>
    /// Stores the texture as a PNG file named after <paramref name="fileName"/> in the album and has the
    /// activity index it. A name that is not a plain file name is refused; an existing picture is never
    /// replaced (the new one gets a numbered name). Returns the path written.
    /// </summary>
    public static string SaveTexture2DToAlbum(Texture2D texture, string fileName)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!AlbumNames.IsPlainName(fileName))
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
        var png = EncodePng(texture);
        var folder = AlbumFolder;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(temp, png);
        string path = Path.Combine(folder, fileName + ".png");
        try
        {
            for (int n = 1; ; n++)
            {
                try
                {
                    File.Move(temp, path, overwrite: false);
                    break;
                }
                catch (IOException) when (File.Exists(path) && n < 10000)
                {
                    path = Path.Combine(folder, $"{fileName}_{n}.png");
                }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        CallAndroidFunc("scanFile", [path]);
        return path;
    }

    /// <summary>RGB PNG of the texture, top row first.</summary>
    internal static byte[] EncodePng(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var src = texture.PixelSpan;
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice((h - 1 - y) * w, w);
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 3;
                rgb[o] = row[x].r;
                rgb[o + 1] = row[x].g;
                rgb[o + 2] = row[x].b;
            }
        }
        return ImageFiles.EncodePng(rgb, w, h, 3);
    }
}
