using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>The scripts' picture operations on image widgets: sprites, streamed textures, QR codes, flips, fill, pixel erasing.</summary>
[LuaExtension(typeof(ImageWidget))]
public static class ImageWidgetExtension
{
    public static void SetFlipX(this ImageWidget img, bool val) => img.flip = val ? FlipType.Horizontal : FlipType.None;
    public static void SetFlipY(this ImageWidget img, bool val) => img.flip = val ? FlipType.Vertical : FlipType.None;
    public static void SetFlipXY(this ImageWidget img, bool val) => img.flip = val ? FlipType.Both : FlipType.None;

    public static void ClearSprite(this ImageWidget img)
    {
        img.ClearAysncSprite();
        img.texture = null;
    }

    /// <summary>Shows item assetName of the loaded package bundleName; unknown names leave the picture as it is.</summary>
    public static void SetSprite(this ImageWidget img, string bundleName, string assetName, bool isSource = false)
    {
        if (!ApplySprite(img, bundleName, assetName))
            return;
        if (isSource)
            img.SetSize(img.sourceWidth, img.sourceHeight);
    }

    public static void SetSpriteScale(this ImageWidget img, string bundleName, string assetName, float scale)
    {
        if (!ApplySprite(img, bundleName, assetName))
            return;
        img.SetSize(img.sourceWidth * scale, img.sourceHeight * scale);
    }

    private static bool ApplySprite(ImageWidget img, string bundleName, string assetName)
    {
        img.ClearAysncSprite();
        var item = WidgetPackage.GetByName(bundleName)?.GetItemByName(assetName);
        if (item == null || item.type != PackageItemType.Image)
            return false;
        img.ApplyItem(item);
        return true;
    }

    /// <summary>Loads the sprite through the descriptor registered for spType; nothing (and no callback) when it or its entry is missing.</summary>
    public static void SetSpriteAsyncByDesc(this ImageWidget img, string spType, string assetName, bool isSource = false, int cacheTime = 60,
        Action<bool>? callback = null)
    {
        img.ClearAysncSprite();
        var desc = UIManager.Instance.GetSpriteDesc(spType);
        if (desc == null)
            return;
        var bundlePath = desc.GetSpriteBundleInfo(assetName, out var packageName);
        if (bundlePath == null || packageName == null)
            return;
        img.SetSpriteAsync(bundlePath, packageName, assetName, isSource, cacheTime, callback);
    }

    /// <summary>Shows the texture of a streaming-assets file that the asset pipeline has read already.</summary>
    public static void SetSpriteWithStreamingAsset(this ImageWidget? img, string path, bool isSource = false)
    {
        if (img == null)
            return;
        img.ClearAysncSprite();
        var tex = AssetManager.Instance.GetTexture2DFromStreamingAsset(path);
        if (tex == null)
            return;
        img.SetSpriteStreamAsset(tex);
        if (isSource)
            img.SetSize(img.sourceWidth, img.sourceHeight);
    }

    /// <summary>
    /// Shows the QR code of path (UTF-8, the given margin, about width x height pixels) in a texture of the
    /// image's own, reused by the next call and sized to what the encoder drew; nil text does nothing.
    /// </summary>
    public static void SetQRCode(this ImageWidget img, string? path, int margin, int width, int height)
    {
        if (path == null)
            return;
        var pixels = QRCodes.Encode(path, margin, width, height, out int w, out int h);
        var own = OwnTexture(img, w, h, copy: false);
        // The encoder's rows go top first; ours bottom first.
        var tex = (Texture2D)own.nativeTexture!;
        var flipped = new Color32[pixels.Length];
        for (int y = 0; y < h; y++)
            Array.Copy(pixels, y * w, flipped, (h - 1 - y) * w, w);
        tex.SetPixels32(flipped);
        tex.Apply();
        img.texture = own;
    }

    /// <summary>Puts tex on the image in a wrapper of its own; images that shared the old texture keep it.</summary>
    public static void SetTexture(this ImageWidget img, Texture? tex)
    {
        if (img.texture == null)
            return;
        img.ownedTexture?.Dispose();
        img.ownedTexture = new WidgetTexture(tex, false);
        img.texture = img.ownedTexture;
    }

    public static void SetTexture(this ImageWidget img, WidgetTexture? tex) => img.texture = tex;

    public static void SetFillAmount(this ImageWidget img, float val) => img.fillAmount = val;

    public static void SetTouchDisabled(this ImageWidget img, bool val) => img.touchDisabled = val;

    public const int MaxEraseRadius = 2048;

    /// <summary>
    /// Sets the alpha of the pixels within radius of column x and row y (rows counted from the top, 0 to h - 1),
    /// on a copy of the picture that the image owns; then uploads once.
    /// </summary>
    public static void SetPixelAlpha(this ImageWidget img, int x, int y, float alpha, int radius)
    {
        var tex = EditableTexture(img);
        if (tex == null)
            return;
        int w = tex.Width, h = tex.Height;
        if (x < 0 || x >= w || y < 0 || y >= h)
            return;
        int c = h - 1 - y;
        radius = Math.Clamp(radius, 0, MaxEraseRadius);
        long r2 = (long)radius * radius;
        for (int i = Math.Max(0, x - radius); i <= Math.Min(w - 1, x + radius); i++)
            for (int row = Math.Max(0, c - radius); row <= Math.Min(h - 1, c + radius); row++)
            {
                long dx = i - x, dy = row - c;
                if (dx * dx + dy * dy > r2)
                    continue;
                var p = tex.GetPixel(i, row);
                if (p.a != alpha)
                    tex.SetPixel(i, row, new Color(p.r, p.g, p.b, alpha));
            }
        tex.Apply();
    }

    public static void ResetPixelAlpha(this ImageWidget img)
    {
        var tex = EditableTexture(img);
        if (tex == null)
            return;
        for (int i = 0; i < tex.Width; i++)
            for (int r = 0; r < tex.Height; r++)
            {
                var p = tex.GetPixel32(i, r);
                if (p.a != 255)
                    tex.SetPixel(i, r, new Color32(p.r, p.g, p.b, 255));
            }
        tex.Apply();
    }

    /// <summary>The share of the picture's pixels whose alpha equals alpha (0 without a readable texture).</summary>
    public static float CalcEraserPixel(this ImageWidget img, float alpha)
    {
        var tex = img.texture?.nativeTexture as Texture2D;
        if (tex == null)
            return 0f;
        var own = img.ownedTexture == img.texture ? tex : null;
        int count = 0, total;
        if (own != null)
        {
            var px = own.PixelSpan;
            total = px.Length;
            for (int i = 0; i < px.Length; i++)
                if (((Color)px[i]).a == alpha)
                    count++;
        }
        else
        {
            // Count over the image's region of a shared texture without copying it.
            var wt = img.texture!;
            GetRegion(wt, tex, out int x0, out int y0, out int rw, out int rh);
            total = rw * rh;
            for (int r = y0; r < y0 + rh; r++)
                for (int i = x0; i < x0 + rw; i++)
                    if (tex.GetPixel(i, r).a == alpha)
                        count++;
        }
        return total > 0 ? (float)count / total : 0f;
    }

    // ------------------------------------------------------------------ own textures

    /// <summary>The image's own texture for pixel edits: a copy of its region of a shared texture made on first use.</summary>
    private static Texture2D? EditableTexture(ImageWidget img)
    {
        var wt = img.texture;
        if (wt?.nativeTexture is not Texture2D tex)
            return null;
        if (img.ownedTexture == wt && wt.owner)
            return tex;
        GetRegion(wt, tex, out int x0, out int y0, out int w, out int h);
        if (w <= 0 || h <= 0)
            return null;
        var own = OwnTexture(img, w, h, copy: true);
        var dst = (Texture2D)own.nativeTexture!;
        for (int r = 0; r < h; r++)
            for (int i = 0; i < w; i++)
                dst.SetPixel(i, r, tex.GetPixel32(x0 + i, y0 + r));
        dst.Apply();
        img.texture = own;
        return dst;
    }

    // The pixel rectangle (rows bottom first) of a widget texture inside its engine texture.
    private static void GetRegion(WidgetTexture wt, Texture2D tex, out int x0, out int y0, out int w, out int h)
    {
        var uv = wt.uvRect;
        x0 = (int)MathF.Round(uv.x * tex.Width);
        w = Math.Clamp((int)MathF.Round(uv.width * tex.Width), 0, tex.Width - x0);
        h = Math.Clamp((int)MathF.Round(uv.height * tex.Height), 0, tex.Height);
        int top = (int)MathF.Round(uv.y * tex.Height);
        y0 = Math.Clamp(tex.Height - top - h, 0, tex.Height - h);
    }

    /// <summary>The image's owned texture of the given size: reused when it has that size, else released and made anew.</summary>
    private static WidgetTexture OwnTexture(ImageWidget img, int w, int h, bool copy)
    {
        var own = img.ownedTexture;
        if (own != null && own.owner && own.nativeTexture is Texture2D t && t.Width == w && t.Height == h && !copy)
            return own;
        own?.Dispose();
        var tex = new Texture2D(w, h) { Name = "ImageWidget", WrapMode = TextureWrapMode.Clamp };
        img.ownedTexture = new WidgetTexture(tex, true);
        return img.ownedTexture;
    }
}

/// <summary>The scripts' operations on loader widgets: address, content size and position, package sprites.</summary>
[LuaExtension(typeof(LoaderWidget))]
public static class LoaderWidgetExtension
{
    public static void SetUrl(this LoaderWidget loader, string url) => loader.url = url;

    /// <summary>The address of item assetName of package bundleName; nothing when either is unknown.</summary>
    public static void SetUrl(this LoaderWidget loader, string bundleName, string assetName)
    {
        var url = WidgetPackage.GetItemURL(bundleName, assetName);
        if (url != null)
            loader.url = url;
    }

    public static void GetContentSize(this LoaderWidget loader, out int w, out int h)
    {
        w = (int)loader.contentWidth;
        h = (int)loader.contentHeight;
    }

    public static void GetContentSourceSize(this LoaderWidget loader, out int w, out int h)
    {
        w = (int)loader.contentSourceWidth;
        h = (int)loader.contentSourceHeight;
    }

    public static void GetContentXY(this LoaderWidget loader, out float x, out float y)
    {
        x = loader.contentXY.x;
        y = loader.contentXY.y;
    }

    public static void SetSprite(this LoaderWidget loader, string bundleName, string assetName)
    {
        var item = WidgetPackage.GetByName(bundleName)?.GetItemByName(assetName);
        if (item?.texture != null)
            loader.texture = item.texture;
    }

    public static void ClearSprite(this LoaderWidget loader) => loader.texture = null;
}
