using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.Client;

/// <summary>A data asset naming a particle-effect template, whether it loops and how long it lives.</summary>
public sealed class ParticlePrefabDesc : DescriptorAsset
{
    public const string TypeName = "ParticlePrefabDesc";

    public SceneObject? mPrefab;
    public bool mIsLoop;
    public float mLifeTime;

    /// <summary>Makes the type loadable from bundles.</summary>
    public static void Register() => DescriptorAsset.Register(TypeName, static () => new ParticlePrefabDesc());

    protected override void Read(DescriptorReader reader)
    {
        mPrefab = reader.GetObject<SceneObject>("mPrefab");
        mIsLoop = reader.GetBool("mIsLoop");
        mLifeTime = reader.GetFloat("mLifeTime");
    }

    /// <summary>A new instance of the template at the scene root, with the template's own placement; null without a template.</summary>
    public Transform? CreateObj() => mPrefab != null ? Instantiate(mPrefab).Transform : null;

    public bool IsLoop() => mIsLoop;

    public float GetLifeTime() => mLifeTime;

    public SceneObject? GetPrefab() => mPrefab != null ? mPrefab : null;
}
