using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.Engine.Gui;
using V3D.Engine.Navigation;
using V3D.Engine.Rendering;
using V3D.Engine.Timeline;
using V3D.Lua;

namespace V3D.Client;

/// <summary>The engine's classes. A base class stands before its subclasses.</summary>
[LuaBindList(0)]
// application, system and screen
[LuaBind(typeof(Application))]
[LuaBind(typeof(RuntimePlatform))]
[LuaBind(typeof(Screen))]
[LuaBind(typeof(SleepTimeout))]
[LuaBind(typeof(Clipboard), Except = "Backend")]
// asynchronous operations and frame-stepped waits
[LuaBind(typeof(YieldInstruction))]
[LuaBind(typeof(AsyncOperation))]
[LuaBind(typeof(WaitForSeconds))]
[LuaBind(typeof(WaitForSecondsRealtime))]
[LuaBind(typeof(WaitForEndOfFrame))]
[LuaBind(typeof(CustomYieldInstruction))]
[LuaBind(typeof(WaitUntil))]
[LuaBind(typeof(WaitWhile))]
[LuaBind(typeof(Routine))]
// objects, components, scene objects and transforms
[LuaBind(typeof(EngineObject))]
[LuaBind(typeof(Component))]
[LuaBind(typeof(Behaviour))]
[LuaBind(typeof(ScriptComponent))]
[LuaBind(typeof(SceneObject))]
[LuaBind(typeof(Transform))]
[LuaBind(typeof(Space))]
[LuaBind(typeof(LayerMask))]
[LuaBind(typeof(Tags))]
// asset bundles, resources and their requests; loaded asset types
[LuaBind(typeof(Bundle))]
[LuaBind(typeof(BundleCreateRequest))]
[LuaBind(typeof(BundleAssetRequest))]
[LuaBind(typeof(Resources))]
[LuaBind(typeof(ResourceRequest))]
[LuaBind(typeof(TextAsset))]
[LuaBind(typeof(Font))]
[LuaBind(typeof(NavMeshData))]
[LuaBind(typeof(ShaderAsset))]
[LuaBind(typeof(DescriptorAsset))]
// cameras, lights, renderers, materials, shaders, textures and meshes
[LuaBind(typeof(Camera))]
[LuaBind(typeof(CameraClearFlags))]
[LuaBind(typeof(DepthTextureMode))]
[LuaBind(typeof(Light))]
[LuaBind(typeof(LightType))]
[LuaBind(typeof(Renderer))]
[LuaBind(typeof(MeshRenderer))]
[LuaBind(typeof(MeshFilter))]
[LuaBind(typeof(Material))]
[LuaBind(typeof(Shader))]
[LuaBind(typeof(Texture))]
[LuaBind(typeof(Texture2D))]
[LuaBind(typeof(ImageEncoding))]
[LuaBind(typeof(FilterMode))]
[LuaBind(typeof(TextureWrapMode))]
[LuaBind(typeof(Mesh))]
[LuaBind(typeof(RenderStats))]
[LuaBind(typeof(PrimitiveType))]
[LuaBind(typeof(RenderTexture))]
[LuaBind(typeof(RenderTextureFormat))]
[LuaBind(typeof(MaterialPropertyBlock))]
[LuaBind(typeof(ParticleSystem))]
[LuaBind(typeof(ParticleSystemRenderer))]
[LuaBind(typeof(ParticleSystemStopBehavior))]
[LuaBind(typeof(LightShadows))]
// lightmaps, graphics and scene render settings, culling groups, static batching
[LuaBind(typeof(LightmapData))]
[LuaBind(typeof(LightmapSettings))]
[LuaBind(typeof(LightmapsMode))]
[LuaBind(typeof(RenderSettings))]
[LuaBind(typeof(FogMode))]
[LuaBind(typeof(Graphics))]
[LuaBind(typeof(BoundingSphere))]
[LuaBind(typeof(CullingGroup))]
[LuaBind(typeof(CullingGroupEvent))]
[LuaBind(typeof(StaticBatching))]
// keys, pointer, wheel and touches
[LuaBind(typeof(Input))]
[LuaBind(typeof(Touch))]
[LuaBind(typeof(TouchPhase))]
// time and logging
[LuaBind(typeof(Time))]
[LuaBind(typeof(EngineLog))]
[LuaBind(typeof(LogType))]
// maths
[LuaBind(typeof(Mathf))]
[LuaBind(typeof(Vector2))]
[LuaBind(typeof(Vector3))]
[LuaBind(typeof(Vector4))]
[LuaBind(typeof(Quaternion))]
[LuaBind(typeof(Matrix4x4))]
[LuaBind(typeof(Bounds))]
[LuaBind(typeof(Rect))]
[LuaBind(typeof(Ray))]
[LuaBind(typeof(Color))]
[LuaBind(typeof(Color32))]
[LuaBind(typeof(Keyframe))]
[LuaBind(typeof(AnimationCurve))]
// scene management
[LuaBind(typeof(Scene))]
[LuaBind(typeof(SceneManager))]
[LuaBind(typeof(LoadSceneMode))]
// rendering enumerations and command buffers
[LuaBind(typeof(BlendMode))]
[LuaBind(typeof(CullMode))]
[LuaBind(typeof(CameraEvent))]
[LuaBind(typeof(CommandBuffer))]
// playable graphs
[LuaBind(typeof(PlayState))]
[LuaBind(typeof(FrameData))]
[LuaBind(typeof(PlayableGraph))]
[LuaBind(typeof(Playable))]
[LuaBind(typeof(PlayableAsset))]
[LuaBind(typeof(PlayableBehaviour))]
// the web request
[LuaBind(typeof(WebRequest))]
// animation: clips, controllers and override controllers, animators and their state information
[LuaBind(typeof(AnimationClip))]
[LuaBind(typeof(AnimatorController))]
[LuaBind(typeof(AnimatorOverrideController))]
[LuaBind(typeof(Animator))]
[LuaBind(typeof(AnimatorCullingMode))]
[LuaBind(typeof(AnimatorStateInfo))]
[LuaBind(typeof(StateBehaviour))]
// the immediate-mode GUI's input
[LuaBind(typeof(GuiInput))]
// the web form of the web request
[LuaBind(typeof(WebForm))]
// 3D physics queries: colliders, the query-only body, casts and their hits
[LuaBind(typeof(Collider))]
[LuaBind(typeof(SphereCollider))]
[LuaBind(typeof(CapsuleCollider))]
[LuaBind(typeof(BoxCollider))]
[LuaBind(typeof(MeshCollider))]
[LuaBind(typeof(Rigidbody))]
[LuaBind(typeof(Physics))]
[LuaBind(typeof(RaycastHit))]
[LuaBind(typeof(QueryTriggerInteraction))]
// the engine UI and event-system classes, again at their place
[LuaBind(typeof(BindEngineUI))]
// navigation: meshes and their queries, agents, paths, off-mesh links, mesh building
[LuaBind(typeof(NavMesh))]
[LuaBind(typeof(NavMeshHit))]
[LuaBind(typeof(NavMeshAgent))]
[LuaBind(typeof(NavMeshPathStatus))]
[LuaBind(typeof(NavMeshLinkData))]
[LuaBind(typeof(NavMeshLinkInstance))]
[LuaBind(typeof(OffMeshLink))]
[LuaBind(typeof(NavMeshLink))]
[LuaBind(typeof(NavMeshSourceTag))]
[LuaBind(typeof(LocalNavMeshBuilder))]
// the timeline director and its wrap mode
[LuaBind(typeof(Director))]
[LuaBind(typeof(DirectorWrapMode))]
// audio: clips, listener, sources, roll-off mode
[LuaBind(typeof(AudioClip))]
[LuaBind(typeof(AudioFormat))]
[LuaBind(typeof(AudioListener))]
[LuaBind(typeof(AudioSource))]
[LuaBind(typeof(AudioRolloffMode))]
public static partial class BindEngine { }
