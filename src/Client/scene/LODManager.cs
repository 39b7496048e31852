namespace V3D.Client;

/// <summary>Level-of-detail switching.</summary>
public sealed class LODManager : Singleton<LODManager>
{
    public static LODManager GetInstance() => Instance;

    public void Start() { }

    public void Update() { }

    public void Stop() { }
}
