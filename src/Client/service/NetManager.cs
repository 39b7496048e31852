namespace V3D.Client;

/// <summary>Game-server connections over the native network module.</summary>
public sealed class NetManager : Singleton<NetManager>
{
    private bool mStarted;

    public bool IsStarted => mStarted;

    public void Start() => mStarted = true;

    public void Update() { }

    public void Stop() => mStarted = false;
}
