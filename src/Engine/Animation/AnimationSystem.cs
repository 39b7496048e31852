namespace V3D.Engine.Animation;

/// <summary>Runs the live animators, then the playing directors, once a frame between Update and LateUpdate.</summary>
public static class AnimationSystem
{
    static readonly List<Animator?> Live = new();
    static int _holes;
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
            a.CullingMode = (AnimatorCullingMode)Math.Clamp(r.Fields.GetInt("cullingMode"), 0, 2);
        });
        Assets.TemplateComponents.Register<Timeline.Director>("Director", static (d, r) =>
        {
            d.Asset = r.Fields.GetObject<Timeline.TimelineAsset>("timeline");
            d.PlayOnAwake = r.Fields.GetBool("playOnAwake", true);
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

    public static int AnimatorCount => Live.Count - _holes;

    internal static void Add(Animator a)
    {
        if (a._liveIndex >= 0) return;
        a._liveIndex = Live.Count;
        Live.Add(a);
    }

    internal static void Remove(Animator a)
    {
        int i = a._liveIndex;
        if (i < 0) return;
        Live[i] = null;
        a._liveIndex = -1;
        _holes++;
    }

    internal static void Tick(float deltaTime)
    {
        // Animators added during the walk start next frame.
        int n = Live.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Live[i];
            if (a is null || a._destroyed) continue;
            try { a.Tick(deltaTime); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        if (_holes > 16 && _holes > Live.Count / 2) Compact();
        Timeline.Director.TickAll(deltaTime);
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < Live.Count; r++)
        {
            var a = Live[r];
            if (a is null) continue;
            a._liveIndex = w;
            Live[w++] = a;
        }
        Live.RemoveRange(w, Live.Count - w);
        _holes = 0;
    }

    internal static void Reset()
    {
        foreach (var a in Live)
            if (a is not null) a._liveIndex = -1;
        Live.Clear();
        _holes = 0;
        Timeline.Director.ResetAll();
    }
}
