using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Assets;
using V3D.Engine.Timeline;
using V3D.Lua;

namespace V3D.Client;

/// <summary>One replaceable actor of a cut-scene: the tracks that drive it, where it stands, and where it comes from.</summary>
public sealed class TimeLineReplaceActorData
{
    public enum ReplaceTypeEnum
    {
        /// <summary>The scripts hand the actor in; without one the record is skipped.</summary>
        ExternalSettings = 0,
        /// <summary>Without an actor from the scripts, a new instance of PrefabObject is made.</summary>
        PrefabInstantiate = 1,
    }

    public string? TrackName;
    public string? ObjectName;
    public string? ParentTransformPath;
    public Vector3 ObjectPosition;
    public Quaternion ObjectRotation = Quaternion.Identity;
    public Vector3 ObjectScale = Vector3.One;
    public ReplaceTypeEnum ReplaceType;
    public List<TrackAsset> TrackAssets = new();
    public List<AnimationPlayableAsset> AnimationPlayables = new();
    public EngineObject? PrefabObject;

    internal TimeLineReplaceActorData Copy()
    {
        var c = (TimeLineReplaceActorData)MemberwiseClone();
        c.TrackAssets = new List<TrackAsset>(TrackAssets);
        c.AnimationPlayables = new List<AnimationPlayableAsset>(AnimationPlayables);
        return c;
    }
}

/// <summary>
/// Puts the actors of a cut-scene in place, binds its tracks to them and plays their own clips in place of the
/// stand-ins' (in this director only). Actors handed in by the scripts go back to where they were when the
/// director stops or the cut-scene is destroyed.
/// </summary>
public sealed class TimelineController : ScriptComponent, IHierarchyDestroyingNotice
{
    public Director? TimelineDirector;
    public List<TimeLineReplaceActorData> ReplaceActorDatas = new();

    sealed record Borrowed(Transform Actor, Transform? Parent, string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    [NonSerialized] List<Borrowed>? mBorrowed;
    [NonSerialized] Dictionary<int, SceneObject>? mMadeActors;
    [NonSerialized] Director? mWatchedDirector;

    /// <summary>Makes the component and its records loadable from templates.</summary>
    public static void Register() =>
        // { "type": "TimelineController", "fields": { "director": "path", "records": [ { "TrackName": "Player", "ObjectName": "...",
        //   "ParentTransformPath": "", "ObjectPosition": [x,y,z], "ObjectRotation": [x,y,z,w], "ObjectScale": [x,y,z],
        //   "ReplaceType": 0 | 1, "TrackAssets": ["track name"], "AnimationPlayables": [ { "track": "name", "clip": 0 } ], "PrefabObject": REF } ] } }
        TemplateComponents.Register<TimelineController>(nameof(TimelineController), static (tc, r) =>
        {
            var at = r.Fields.Has("director") ? r.GetPath("director") : tc.Transform;
            tc.TimelineDirector = at?.SceneObject.GetComponent<Director>();
            var timeline = tc.TimelineDirector?.Asset;
            foreach (var rec in r.Fields.GetRecords("records", 64))
            {
                if (rec == null) continue;
                var d = new TimeLineReplaceActorData
                {
                    TrackName = rec.GetString("TrackName"),
                    ObjectName = rec.GetString("ObjectName"),
                    ParentTransformPath = rec.GetString("ParentTransformPath"),
                    ObjectPosition = Vec(rec, "ObjectPosition", Vector3.Zero),
                    ObjectScale = Vec(rec, "ObjectScale", Vector3.One),
                    ReplaceType = rec.GetInt("ReplaceType") == 1 ? TimeLineReplaceActorData.ReplaceTypeEnum.PrefabInstantiate : TimeLineReplaceActorData.ReplaceTypeEnum.ExternalSettings,
                    PrefabObject = rec.GetObject<EngineObject>("PrefabObject"),
                };
                if (rec.TryGetRaw("ObjectRotation", out var q) && q.ValueKind == System.Text.Json.JsonValueKind.Array && q.GetArrayLength() == 4)
                    d.ObjectRotation = new Quaternion(q[0].GetSingle(), q[1].GetSingle(), q[2].GetSingle(), q[3].GetSingle());
                foreach (var name in rec.GetStrings("TrackAssets", 64))
                    if (timeline?.FindTrack(name) is { } t) d.TrackAssets.Add(t);
                foreach (var p in rec.GetRecords("AnimationPlayables", 256))
                    if (p != null && timeline?.FindTrack(p.GetString("track") ?? "") is { } t && p.GetInt("clip", -1) is var i && i >= 0 && i < t.Clips.Count
                        && t.Clips[i].Asset is AnimationPlayableAsset a)
                        d.AnimationPlayables.Add(a);
                tc.ReplaceActorDatas.Add(d);
            }
        });

    static Vector3 Vec(DescriptorReader r, string key, Vector3 def) =>
        r.TryGetRaw(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Array && v.GetArrayLength() == 3
            ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()) : def;

    protected override void Awake()
    {
        // Records of a template are shared with it: each instance edits its own.
        for (int i = 0; i < ReplaceActorDatas.Count; i++)
            if (ReplaceActorDatas[i] != null) ReplaceActorDatas[i] = ReplaceActorDatas[i].Copy();
    }

    public void SetAnimatorAlwaysAnimate()
    {
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>(true))
            a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    public string[] GetNeedReplaceTrackNames()
    {
        var names = new List<string>();
        foreach (var d in ReplaceActorDatas)
            if (d != null && d.ReplaceType == TimeLineReplaceActorData.ReplaceTypeEnum.ExternalSettings) names.Add(d.TrackName ?? "");
        return names.ToArray();
    }

    public void ReplaceModels(LuaTable? replaceDictionary)
    {
        bool missingDirectorLogged = false;
        for (int i = 0; i < ReplaceActorDatas.Count; i++)
        {
            var data = ReplaceActorDatas[i];
            if (data == null) continue;
            Transform? actor = null;
            bool handedIn = false;
            var given = replaceDictionary != null && data.TrackName != null ? replaceDictionary[data.TrackName] : null;
            if (given != null)
            {
                actor = given as Transform;
                handedIn = actor != null;
            }
            else if (data.ReplaceType == TimeLineReplaceActorData.ReplaceTypeEnum.PrefabInstantiate)
            {
                if (data.PrefabObject is not SceneObject template || !template)
                    throw new InvalidOperationException($"TimelineController : record {data.TrackName} has no template to instantiate");
                mMadeActors ??= new();
                // A second call replaces the instance the first one made.
                if (mMadeActors.TryGetValue(i, out var old) && old) Destroy(old);
                var made = Instantiate(template);
                mMadeActors[i] = made;
                actor = made.Transform;
            }
            if (actor == null || !actor) continue;

            if (handedIn) Borrow(actor);
            if (data.ObjectName != null) actor.SceneObject.Name = data.ObjectName;
            actor.SetParent(GetChildByPath(Transform, data.ParentTransformPath), false);
            actor.LocalPosition = data.ObjectPosition;
            actor.LocalScale = data.ObjectScale;
            actor.LocalRotation = data.ObjectRotation;

            var director = TimelineDirector;
            if (director == null || !director)
            {
                if ((data.TrackAssets.Count > 0 || data.AnimationPlayables.Count > 0) && !missingDirectorLogged)
                {
                    EngineLog.LogError($"TimelineController : {Name} has no TimelineDirector, tracks are not bound");
                    missingDirectorLogged = true;
                }
                continue;
            }
            foreach (var track in data.TrackAssets)
                if (track != null) director.SetGenericBinding(track, actor.SceneObject);

            var desc = actor.SceneObject.GetComponent<ModelController>()?.mAnimDesc;
            if (desc == null) continue;
            foreach (var asset in data.AnimationPlayables)
            {
                if (asset == null || director.GetClip(asset) is not { } current) continue;
                director.SetClip(asset, desc.GetAnimClip(current.Name));
            }
        }
    }

    /// <summary>root for an empty or absent path, else the descendant the slash-separated path names, or null.</summary>
    internal static Transform? GetChildByPath(Transform root, string? path) =>
        string.IsNullOrEmpty(path) ? root : root.Find(path);

    void Borrow(Transform actor)
    {
        mBorrowed ??= new();
        if (!mBorrowed.Exists(b => ReferenceEquals(b.Actor, actor)))
            mBorrowed.Add(new Borrowed(actor, actor.Parent, actor.SceneObject.Name, actor.LocalPosition, actor.LocalRotation, actor.LocalScale));
        var director = TimelineDirector;
        if (director != null && director && !ReferenceEquals(mWatchedDirector, director))
        {
            if (mWatchedDirector != null) mWatchedDirector.Stopped -= OnDirectorStopped;
            director.Stopped += OnDirectorStopped;
            mWatchedDirector = director;
        }
    }

    void OnDirectorStopped(Director d) => GiveBack();

    /// <summary>Puts every actor the scripts handed in back under its old parent with its old name and pose.</summary>
    void GiveBack()
    {
        if (mBorrowed == null) return;
        var list = mBorrowed;
        mBorrowed = null;
        foreach (var b in list)
        {
            if (!b.Actor) continue;
            var parent = b.Parent != null && b.Parent && !b.Parent.IsChildOf(Transform) ? b.Parent : null;
            b.Actor.SetParent(parent, false);
            b.Actor.SceneObject.Name = b.Name;
            b.Actor.LocalPosition = b.Position;
            b.Actor.LocalRotation = b.Rotation;
            b.Actor.LocalScale = b.Scale;
        }
    }

    public void OnHierarchyDestroying() => GiveBack();

    protected override void OnDestroy()
    {
        if (mWatchedDirector != null) mWatchedDirector.Stopped -= OnDirectorStopped;
        mWatchedDirector = null;
    }
}
