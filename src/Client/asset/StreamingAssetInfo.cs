/*
 * Reads one file in the background and hands its bytes out as UTF-8 text or a texture.
 * LoadAssetAsync starts the routine that takes State from Loading to Loaded, and both getters
 * return null before then. AddRef and DelRef only count: the data is dropped when TryUnload finds
 * the count at zero or below, after which the file can be loaded again.
 */
using System.Collections;
using System.Text;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// A shared, reference-counted read of one file of the streaming-assets folder (texts and images). This is the
/// part the asset manager uses: the read runs as a routine over the engine's file read.
/// </summary>
public sealed class StreamingAssetInfo
{
    public enum AssetState
    {
        Unload = 0,
        Loading = 1,
        Loaded = 2,
    }

    public string AssetPath { get; }
    public AssetState State { get; private set; } = AssetState.Unload;
    private FileReadRequest? mReader;
    private int mRefCount;
    private Routine? mReadRoutine;
    private Texture2D? mTexture;

    public StreamingAssetInfo(string path) => AssetPath = path;

    public int RefCount => mRefCount;

    public void LoadAssetAsync()
    {
        // Callers sharing this record cause one read, since a call while loading or loaded does
        // nothing.
        if (State != AssetState.Unload)
            return;
        State = AssetState.Loading;
        mReadRoutine = AppInterface.StartRoutine?.Invoke(_LoadAssetAsync());
    }

    private IEnumerator _LoadAssetAsync()
    {
        string root = Application.StreamingAssetsPath;
        string path = Path.IsPathRooted(AssetPath) ? AssetPath : Path.Combine(root, AssetPath);
        mReader = AssetFiles.ReadAsync(path);
        yield return mReader;
        // Loaded means the read has ended; the getters still test Bytes for null.
        State = AssetState.Loaded;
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
        mReader = null;
        if (mTexture != null)
            EngineObject.Destroy(mTexture);
        mTexture = null;
        State = AssetState.Unload;
        // A read still in progress must stop here, or it would resume and set State to Loaded
        // after the unload.
        if (mReadRoutine != null)
            AppInterface.StopRoutine?.Invoke(mReadRoutine);
        mReadRoutine = null;
    }

    public bool IsLoaded => State == AssetState.Loaded;

    public bool IsUnloaded => State == AssetState.Unload;

    public string? GetText() =>
        State == AssetState.Loaded && mReader?.Bytes is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public Texture2D? GetTexture2D()
    {
        if (State != AssetState.Loaded || mReader?.Bytes is not { } bytes)
            return null;
        // Decoded on the first call and then shared; _Unload destroys it, so callers must not use
        // it after that.
        if (mTexture == null)
            mTexture = AssetFiles.DecodeTexture(bytes, Path.GetFileNameWithoutExtension(AssetPath));
        return mTexture;
    }
}
