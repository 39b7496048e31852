namespace V3D.Client;

/// <summary>Level-of-detail switching.</summary>
public sealed class LODManager : Singleton<LODManager>
{
    public void Start() { }

    public void Update() { }

    public void Stop() { }
}
