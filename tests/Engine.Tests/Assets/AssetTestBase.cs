using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using V3D.Engine.Assets;
using V3D.Tests.Shared;

namespace V3D.Engine.Tests.Assets;

/// <summary>A clean world, asset jobs run inline (results still wait for the next frame), a scratch folder.</summary>
public abstract class AssetTestBase : EngineTest, IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "v3d-assets-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(string Text, LogType Type)> Log = new();

    protected AssetTestBase()
    {
        Directory.CreateDirectory(Dir);
        AssetJobs.RunInline = true;
        AssetJobs.BudgetClock = new ManualClock();
        Application.LogMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((text, type));

    protected string Write(string name, BundleWriter writer, int prefix = 0)
    {
        string path = Path.Combine(Dir, name);
        writer.WriteFile(path, new byte[prefix]);
        return path;
    }

    /// <summary>Opens a bundle through the asynchronous path and returns it after the frame that completes the open.</summary>
    protected Bundle? OpenAsync(string path, long offset = 0, uint crc = 0)
    {
        var op = Bundle.LoadFromFileAsync(path, crc, offset);
        Assert.False(op.IsDone);
        Frame();
        Assert.True(op.IsDone);
        return op.Bundle;
    }

    protected EngineObject? LoadAsync(Bundle b, string name)
    {
        var op = b.LoadAssetAsync(name);
        Assert.False(op.IsDone);
        Frame();
        Assert.True(op.IsDone);
        return op.Asset;
    }

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A PNG of the given RGBA pixels, top row first.</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel) => TestPng.Encode(w, h, pixel);

    /// <summary>A mono 16-bit PCM WAV of the given sample frames.</summary>
    public static byte[] Wav(int frames, int rate = 22050)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i * 37));
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] FakeFont() => [0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4];

    public new void Dispose()
    {
        Application.LogMessageReceived -= OnLog;
        AssetJobs.RunInline = false;
        AssetJobs.BudgetClock = new SystemClock();
        base.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
