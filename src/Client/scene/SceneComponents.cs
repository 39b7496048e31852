/*
 * Registers a fixed table of component types under their short type names, then runs the
 * registration steps of EnvironmentShaders and GrassCells, so one call to Register sets up all
 * three.
 */
using V3D.Engine.Assets;

namespace V3D.Client;

/// <summary>The client's scene components that scene and template data may carry, under their type names.</summary>
public static class SceneComponents
{
    static readonly Type[] All =
    [
        typeof(MapInfo), typeof(MapCoordInfo), typeof(MaterialController), typeof(ParticleController), typeof(PlayerPos),
        typeof(Billboard), typeof(ShaderInfo), typeof(ShaderModify), typeof(SceneInfo), typeof(SceneNpcInfo),
        typeof(SceneMonsterInfo), typeof(SceneDoorInfo), typeof(SceneGatherInfo), typeof(SceneAudioInfo),
        typeof(SceneLookAreaInfo), typeof(AreaInfo), typeof(CombineMeshInfo), typeof(ObjectReference), typeof(ZeroPosAlign),
        typeof(LuaCommonComponent), typeof(LuaRenderObjComponent), typeof(LuaRenderCamComponent),
        typeof(MapSetting), typeof(VLensFlare),
        typeof(Water), typeof(Reflection), typeof(ShadowCameraHelper),
        typeof(MapRoamingMainCamera), typeof(MapRoamingMainRole),
    ];

    public static void Register()
    {
        // Name leaves out the namespace, so two listed types must not share a class name, and
        // renaming a class also changes the name that data must carry.
        foreach (var t in All) ComponentRecords.Register(t.Name, t);
        EnvironmentShaders.Register();
        GrassCells.RegisterTemplateReader();
    }
}
