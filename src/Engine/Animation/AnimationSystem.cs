/*
 * Keeps the list of enabled animators, steps them each frame and teaches the asset loader about
 * animation and timeline content. Animators add and remove themselves as they are enabled and
 * disabled; Tick then runs them before the directors. RegisterAssetTypes must have run before
 * content naming these types or components is loaded.
 */
namespace V3D.Engine.Animation;

/// <summary>Runs the live animators, then the playing directors, once a frame between Update and LateUpdate.</summary>
public static class AnimationSystem
{
    /// <summary>
    /// The two delegates read and write the animator's own _liveIndex, so the list's bookkeeping is
    /// stored on the animator itself.
    /// </summary>
    static readonly LiveSlots<Animator> Live = new(static a => a._liveIndex, static (a, i) => a._liveIndex = i);
    static bool _registered;

    /// <summary>Makes the animation and timeline asset types loadable (idempotent).</summary>
    public static void RegisterAssetTypes()
    {
        if (_registered) return;
        _registered = true;
        AnimationClip.Register();
        AnimatorController.Register();
        Timeline.TimelineAsset.Register();
        Assets.TemplateComponents.Register<Animator>("Animator", static (a, r) =>
        {
            a.Controller = r.Fields.GetObject<AnimatorController>("controller");
            a.Speed = r.Fields.GetFloat("speed", 1f);
            // Clamping keeps the cast inside the enum: a stored 7 becomes 2, CullCompletely.
            a.CullingMode = (AnimatorCullingMode)Math.Clamp(r.Fields.GetInt("cullingMode"), 0, 2);
        });
        Assets.TemplateComponents.Register<Timeline.Director>("Director", static (d, r) =>
        {
            d.Asset = r.Fields.GetObject<Timeline.TimelineAsset>("timeline");
            d.PlayOnAwake = r.Fields.GetBool("playOnAwake", true);
            // A missing or unknown wrap mode falls to Hold.
            d.WrapMode = r.Fields.GetString("wrapMode") switch
            {
                "Loop" => Timeline.DirectorWrapMode.Loop,
                "None" => Timeline.DirectorWrapMode.None,
                _ => Timeline.DirectorWrapMode.Hold,
            };
            // "bindings": { "track name": "path below the template's top object" }
            if (d.Asset != null && r.Fields.TryGetRaw("bindings", out var b) && b.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in b.EnumerateObject())
                {
                    // Bindings go by track name, so the asset must be assigned first; an unknown
                    // track is only logged and the rest still bind.
                    var track = d.Asset.FindTrack(p.Name);
                    if (track == null) EngineLog.LogWarning($"Director on \"{d.Name}\": no track \"{p.Name}\" to bind");
                    else if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String && r.Find(p.Value.GetString()) is { } t)
                        d.SetGenericBinding(track, BindingTarget(track, t));
                }
        });
    }

    /// <summary>What a track is bound to for a transform named in content: the component the track wants, else the scene object.</summary>
    static EngineObject? BindingTarget(Timeline.TrackAsset track, Transform t) =>
        track.BindingType is { } type && typeof(Component).IsAssignableFrom(type) ? t.SceneObject.GetComponent(type) : t.SceneObject;

    public static int AnimatorCount => Live.Count;

    internal static void Add(Animator a) => Live.Add(a);

    internal static void Remove(Animator a) => Live.Remove(a);

    internal static void Tick(float deltaTime)
    {
        // A state behaviour run by one animator may destroy another in the same pass, hence the
        // check.
        Live.ForEach(static (a, dt) => { if (!a._destroyed) a.Tick(dt); }, deltaTime);
        Timeline.Director.TickAll(deltaTime);
    }

    /// <summary>
    /// Empties the running lists but leaves _registered set, so the asset types stay registered.
    /// </summary>
    internal static void Reset()
    {
        Live.Clear();
        Timeline.Director.ResetAll();
    }
}
