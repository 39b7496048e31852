namespace V3D.Client;

/// <summary>The device's asset database: file, CRC and byte offset per bundle.</summary>
public sealed class AssetPathCache : Singleton<AssetPathCache>
{
    private bool mInitFinish;

    public static AssetPathCache GetInstance() => Instance;

    public void Start() => mInitFinish = false;

    public void StartInitCache() => mInitFinish = true;

    public bool IsInitFinish() => mInitFinish;

    public void OpenDB() { }

    public void Update() { }

    public void Stop() => mInitFinish = false;
}
