using System.Collections;
using System.Text;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// A shared, reference-counted read of one file of the streaming-assets folder (texts and images), by its path
/// relative to that folder. The read is a routine on the root component that waits, frame by frame, for the
/// engine's reader of the file's address. Main thread only.
/// </summary>
public sealed class StreamingAssetInfo
{
    public enum AssetState
    {
        Unload = 0,
        Loading = 1,
        Loaded = 2,
    }

    private StreamingReader? mReader;
    private int mRefCount;
    private Routine? mReadRoutine;
    private bool mFailed;

    public StreamingAssetInfo(string path) => AssetPath = path;

    public string AssetPath { get; }

    public AssetState State { get; private set; } = AssetState.Unload;

    public int RefCount => mRefCount;

    /// <summary>The address the reader is given: the streaming-assets folder combined with the path, "file://" in front when absolute.</summary>
    public string Address
    {
        get
        {
            string path = Path.Combine(Application.StreamingAssetsPath, AssetPath);
            return Path.IsPathRooted(path) ? "file://" + path : path;
        }
    }

    public void LoadAssetAsync()
    {
        if (State != AssetState.Unload)
            return;
        State = AssetState.Loading;
        mFailed = false;
        mReadRoutine = AppInterface.StartRoutine?.Invoke(_LoadAssetAsync());
    }

    private IEnumerator _LoadAssetAsync()
    {
        mReader = new StreamingReader(Address);
        while (true)
        {
            bool done;
            try
            {
                done = mReader.IsDone;
            }
            catch (Exception e)
            {
                EngineLog.LogError("StreamingAssetInfo._LoadAssetAsync(): " + e.Message);
                mReader.Dispose();
                mReader = null;
                mFailed = true;
                break;
            }
            if (done)
            {
                // The reader's own error is not examined: the queries give what it holds.
                State = AssetState.Loaded;
                break;
            }
            yield return null;
        }
        mReadRoutine = null;
    }

    public void AddRef() => mRefCount++;

    public void DelRef() => mRefCount--;

    public bool TryUnload()
    {
        if (mRefCount <= 0)
            _Unload();
        return true;
    }

    private void _Unload()
    {
        mReader?.Dispose();
        mReader = null;
        State = AssetState.Unload;
        mFailed = false;
        if (mReadRoutine != null)
            AppInterface.StopRoutine?.Invoke(mReadRoutine);
        mReadRoutine = null;
    }

    public bool IsLoaded => State == AssetState.Loaded;

    public bool IsUnloaded => State == AssetState.Unload;

    /// <summary>Loaded, or the read broke off with an error (then its requests are answered with failure).</summary>
    public bool IsFinished => State == AssetState.Loaded || mFailed;

    public string? GetText() => State == AssetState.Loaded ? mReader?.Text : null;

    public Texture2D? GetTexture2D() => State == AssetState.Loaded ? mReader?.Texture : null;

    internal StreamingReader? Reader => mReader;
}

/// <summary>The engine-side reader of a streaming asset: a whole-file read of a "file://" address or a plain path.</summary>
public sealed class StreamingReader : IDisposable
{
    private readonly FileReadRequest mRequest;
    private Texture2D? mTexture;
    private string? mText;
    private bool mDisposed;

    public StreamingReader(string address)
    {
        Address = address;
        string path = address.StartsWith("file://", StringComparison.Ordinal) ? address["file://".Length..] : address;
        mRequest = AssetFiles.ReadAsync(path);
    }

    public string Address { get; }

    public bool IsDone => mDisposed ? throw new ObjectDisposedException(nameof(StreamingReader)) : mRequest.IsDone;

    public string? Error => mRequest.Error;

    public byte[]? Bytes => mDisposed ? null : mRequest.Bytes;

    /// <summary>The content as UTF-8 text (a byte-order mark dropped), or null when nothing was read.</summary>
    public string? Text
    {
        get
        {
            if (mText != null || Bytes is not { } bytes)
                return mText;
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8))
                span = span[3..];
            return mText = Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>The content decoded as an image (made once), or null when it is none.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (mTexture == null && Bytes is { } bytes)
                mTexture = AssetFiles.DecodeTexture(bytes, Path.GetFileNameWithoutExtension(Address));
            return mTexture;
        }
    }

    public bool IsDisposed => mDisposed;

    public void Dispose()
    {
        if (mDisposed)
            return;
        mDisposed = true;
        if (mTexture != null)
            EngineObject.Destroy(mTexture);
        mTexture = null;
        mText = null;
    }
}
