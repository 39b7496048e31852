namespace V3D.Client;

/// <summary>Pooled copies of named template materials.</summary>
public sealed class MaterialManager : Singleton<MaterialManager>
{
    public void Clear() { }
}
