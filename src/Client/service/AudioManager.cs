/*
 * Turns a sound request into playback in two steps: the request takes a pooled record, asks the
 * asset cache for the clip and returns an id at once, and the cache's later answer pairs that
 * record with a free source and starts it. The id, the record and the source refer to each other
 * by number through the maps and the source list. A stop call, a finished fade, a failed load and
 * the reclaim tick in Update all end a sound through StopAudio(int), which gives back the cache
 * request, the source and the record together. Start has to run before a sound can get a source,
 * and Update has to keep running for finished one-shots to free theirs.
 */
using V3D.Engine;
using V3D.Engine.Audio;
using V3D.Tween;

namespace V3D.Client;

/// <summary>
/// Pooled sound playback for the scripts: 20 sources under "_AppRoot"/"AudioMgr", sound ids, group masks,
/// fades, and a real-time reclaim tick of 0.05 s for finished one-shots. Clips come through the asset cache.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>
    /// Read when Start builds the pool, so a change takes effect only after Stop and another Start.
    /// </summary>
    public static int MaxAudioSourceNum = 20;
    public static int AudioCacheTime = 120;
    const float ReclaimInterval = 0.05f;

    public sealed class Audio3DInfo
    {
        public Vector3 pos;
        public float minDist;
        public float maxDist;
    }

    /// <summary>One requested sound.</summary>
    public sealed class AudioItem
    {
        public int audioID = -1;
        /// <summary>
        /// Stays -1 until the clip has loaded and a source is assigned. GetAudioSourceItem turns -1
        /// into null, so pause and volume calls made before then change only the record.
        /// </summary>
        public int sourceID = -1;
        /// <summary>
        /// A value above 0 means a cache request is still held; StopAudio zeroes it after
        /// unloading, so it is released once.
        /// </summary>
        public int cacheID;
        public bool isLoop;
        public bool is3D;
        public bool isPause;
        public string bundleName = "";
        public string assetName = "";
        public float volume;
        public int mask;
        public readonly Audio3DInfo audio3DInfo = new();
    }

    /// <summary>One pooled source.</summary>
    public sealed class AudioSourceItem
    {
        public int id;
        /// <summary>
        /// Below 1 marks a free source, which Update skips; sound ids start at 1.
        /// </summary>
        public int audioID = -1;
        public bool isLoop;
        /// <summary>
        /// Mode of the last sound played here, kept after it ends so that PlayAudio knows whether
        /// the blend must be set back to 2D.
        /// </summary>
        public bool is3D;
        public SceneObject gameObj = null!;
        public AudioSource audioSource = null!;

        /// <summary>Starts the sound of the record on this source.</summary>
        public void PlayAudio(AudioItem item)
        {
            var s = audioSource;
            if (item.is3D)
            {
                s.SpatialBlend = 1f;
                s.RolloffMode = AudioRolloffMode.Linear;
                gameObj.Transform.Position = item.audio3DInfo.pos;
                s.MinDistance = item.audio3DInfo.minDist;
                s.MaxDistance = item.audio3DInfo.maxDist;
            }
            else if (is3D)
            {
                s.SpatialBlend = 0f;
            }
            is3D = item.is3D;
            audioID = item.audioID;
            isLoop = item.isLoop;
            s.Clip = AssetManager.Instance.GetAssetObjWithType<AudioClip>(item.bundleName, item.assetName);
            s.Volume = item.volume;
            s.Loop = item.isLoop;
            s.Play();
            // A pause requested while the clip was loading exists only in the record, so it is
            // applied here, once the source has started.
            if (item.isPause) s.Pause();
        }
    }

    /// <summary>
    /// The index of an entry equals its id. Null before Start and after Stop.
    /// </summary>
    private List<AudioSourceItem>? mAudioSourceList;
    /// <summary>
    /// Ids of the idle sources. Start pushes 0 to 19, so the first sound gets source 19.
    /// </summary>
    private readonly Stack<int> mFreeAudioSourceList = new();
    private int mAudioID;
    private readonly Stack<AudioItem> mAudioItemPool = new();
    /// <summary>
    /// Holds a record from its request until StopAudio; a record in the pool is never in here.
    /// </summary>
    private readonly Dictionary<int, AudioItem> mAudioItemMap = new();
    /// <summary>
    /// Cache request id to sound id, only while an answer is awaited. Stopping a loading sound
    /// removes its entry, which is how a late answer comes to be ignored.
    /// </summary>
    private readonly Dictionary<int, int> mCacheAudioIDMap = new();
    private readonly List<int> mStopList = new();
    private float mAudioUpdateTime;
    private SceneObject? mRootObj;
    private readonly AssetCacheManager.RequestCallBack mOnLoadFinish;

    public AudioManager() => mOnLoadFinish = OnLoadAsssetFinish;

    /// <summary>Switch read by the UI toolkit's button click sound; the manager's own playback does not read it.</summary>
    public bool IsAudioEnable { get; set; }

    /// <summary>Volume of mask 2, read by the UI toolkit's button click sound.</summary>
    public float soundVolume { get; set; }

    // ------------------------------------------------------------------ lifecycle

    public void Start()
    {
        if (mRootObj == null)
        {
            mRootObj = new SceneObject("AudioMgr");
            var appRoot = SceneObject.Find("_AppRoot");
            if (appRoot != null)
                mRootObj.Transform.SetParent(appRoot.Transform, false);
        }
        if (mAudioSourceList == null)
        {
            mAudioSourceList = new List<AudioSourceItem>(MaxAudioSourceNum);
            for (int i = 0; i < MaxAudioSourceNum; i++)
            {
                var obj = new SceneObject("audio" + i);
                obj.Transform.SetParent(mRootObj.Transform, false);
                mAudioSourceList.Add(new AudioSourceItem { id = i, gameObj = obj, audioSource = obj.AddComponent<AudioSource>() });
                mFreeAudioSourceList.Push(i);
            }
        }
        IsAudioEnable = true;
        soundVolume = 1f;
    }

    /// <summary>The reclaim tick: at most every 0.05 s of real time, stops the first finished one-shot.</summary>
    public void Update()
    {
        float now = Time.RealtimeSinceStartup;
        // An id counter below 1 means nothing was requested since the last Start or Stop, so there
        // is nothing to reclaim.
        if (now <= mAudioUpdateTime || mAudioID < 1 || mAudioSourceList == null)
            return;
        mAudioUpdateTime = now + ReclaimInterval;
        foreach (var src in mAudioSourceList)
        {
            if (src.audioID < 1 || src.isLoop || src.audioSource.IsPlaying)
                continue;
            // A paused source does not count as playing and would otherwise be taken for a
            // finished one.
            if (GetAudioItem(src.audioID) is { isPause: true })
                continue;
            StopAudio(src.audioID);
            // One sound per tick: if all 20 one-shots end together, the last is reclaimed about 20
            // x 0.05 = 1 s later, and its source stays busy until then.
            return;
        }
    }

    public void Stop()
    {
        // Must come before the maps are cleared, because StopAudio finds through them the cache
        // requests it has to unload.
        StopAudioByMask(-1);
        mAudioItemMap.Clear();
        mAudioItemPool.Clear();
        mCacheAudioIDMap.Clear();
        if (mAudioSourceList != null)
        {
            // A fade from before the stop must never end a sound of the next start (ids begin again at 1).
            foreach (var src in mAudioSourceList)
            {
                KillFade(src.audioSource);
                EngineObject.Destroy(src.gameObj);
            }
            mAudioSourceList = null;
        }
        if (mRootObj != null)
            EngineObject.Destroy(mRootObj);
        mRootObj = null;
        // Start pushes every id again; leftovers would hand the same source to two sounds.
        mFreeAudioSourceList.Clear();
        mAudioID = 0;
    }

    // ------------------------------------------------------------------ playing

    public int PlayAudio(string bundleName, string assetName, float volume, bool isLoop, int mask) =>
        Request(bundleName, assetName, volume, isLoop, mask, false, default, 0f, 0f);

    public int PlayAudio3D(string bundleName, string assetName, float volume, bool isLoop, int mask,
        float x, float y, float z, float minDist, float maxDist) =>
        Request(bundleName, assetName, volume, isLoop, mask, true, new Vector3(x, y, z), minDist, maxDist);

    private int Request(string bundleName, string assetName, float volume, bool isLoop, int mask, bool is3D, Vector3 pos, float minDist, float maxDist)
    {
        int id = ++mAudioID;
        var item = CreateAudioItem();
        item.audioID = id;
        item.bundleName = bundleName ?? "";
        item.assetName = assetName ?? "";
        item.volume = volume;
        item.isLoop = isLoop;
        item.mask = mask;
        item.is3D = is3D;
        // A 2D request leaves old 3D values in a reused record; they do no harm because PlayAudio
        // reads them only when is3D is set.
        if (is3D)
        {
            item.audio3DInfo.pos = pos;
            item.audio3DInfo.minDist = minDist;
            item.audio3DInfo.maxDist = maxDist;
        }
        // A reused record may still carry the pause flag of the sound it served before.
        item.isPause = false;
        item.sourceID = -1;
        // The request id is known only when this returns, so both maps are filled afterwards, and
        // the answer must arrive later than this call to find its entry.
        item.cacheID = AssetCacheManager.Instance.LoadAsset(item.bundleName, item.assetName, AudioCacheTime, mOnLoadFinish);
        mAudioItemMap[id] = item;
        mCacheAudioIDMap[item.cacheID] = id;
        return id;
    }

    /// <summary>The asset cache's answer to a clip request.</summary>
    public void OnLoadAsssetFinish(int reqID, bool success)
    {
        if (!mCacheAudioIDMap.Remove(reqID, out int id))
            return;
        var item = GetAudioItem(id);
        if (item == null)
            return;
        if (!success || AssetManager.Instance.GetAssetObjWithType<AudioClip>(item.bundleName, item.assetName) == null)
        {
            // A clip that is not there would hold a looping sound's source for ever.
            EngineLog.LogWarning($"AudioManager: sound {id} stopped, its clip {item.assetName} of {item.bundleName} did not load");
            StopAudio(id);
            return;
        }
        // Taken only after the clip is known to exist, so a failed load never uses up a source.
        var src = GetFreeAudioSourceItem();
        if (src == null)
        {
            EngineLog.LogWarning($"AudioManager: sound {id} dropped, all {MaxAudioSourceNum} sources are busy");
            StopAudio(id);
            return;
        }
        item.sourceID = src.id;
        src.PlayAudio(item);
    }

    // ------------------------------------------------------------------ stopping

    /// <summary>Stops a sound at once (the scripts stop with the fading form).</summary>
    internal void StopAudio(int audioID)
    {
        // An unknown or already stopped id does nothing, so the tick, a fade's end and a script
        // may all stop the same sound.
        var item = GetAudioItem(audioID);
        if (item == null)
            return;
        if (item.cacheID > 0)
        {
            mCacheAudioIDMap.Remove(item.cacheID);
            AssetCacheManager.Instance.Unload(item.cacheID);
            item.cacheID = 0;
        }
        var src = GetAudioSourceItem(item.sourceID);
        if (src != null)
        {
            // A fade still running would carry on into the source's next sound.
            KillFade(src.audioSource);
            src.audioSource.Stop();
            src.audioSource.Clip = null;
            src.audioID = -1;
            mFreeAudioSourceList.Push(src.id);
        }
        item.sourceID = -1;
        mAudioItemMap.Remove(audioID);
        // The next request may reuse this record at once, so code that keeps an AudioItem after
        // its sound stopped may see another sound's data.
        mAudioItemPool.Push(item);
    }

    /// <summary>Stops a sound, fading it to silence over fadeTime seconds first when it is on a source.</summary>
    public void StopAudio(int audioID, float fadeTime)
    {
        if (fadeTime <= 0f)
        {
            StopAudio(audioID);
            return;
        }
        var item = GetAudioItem(audioID);
        if (item == null)
            return;
        var src = GetAudioSourceItem(item.sourceID);
        // Still loading, so there is nothing audible to fade; the sound ends now and its clip
        // request is released.
        if (src == null)
        {
            StopAudio(audioID);
            return;
        }
        var s = src.audioSource;
        KillFade(s);
        // The target is what lets KillFade find this tween by its source. Until the fade completes
        // the record stays in the map, so IsAudioPlaying remains true.
        Tweens.To(() => s.Volume, v => s.Volume = v, 0f, fadeTime).SetTarget(s).OnComplete(() => OnFadeOutComplete(audioID));
    }

    private static void KillFade(AudioSource s)
    {
        if (Tweens.IsTweening(s))
            Tweens.Kill(s);
    }

    /// <summary>The fade's end: stops the sound whose id it holds, if it is still there.</summary>
    internal void OnFadeOutComplete(int audioID) => StopAudio(audioID);

    public void StopAllAudio() => StopAudioByMask(-1);

    public void StopAudioByMask(int mask)
    {
        // Ids are collected first because StopAudio removes entries from the map being walked. The
        // value -1 is tested apart from InGroup since a sound with mask 0 gives -1 & 0 = 0 and
        // would be missed.
        mStopList.Clear();
        foreach (var (id, item) in mAudioItemMap)
            if (mask == -1 || InGroup(item, mask))
                mStopList.Add(id);
        foreach (int id in mStopList)
            StopAudio(id);
        mStopList.Clear();
    }

    // ------------------------------------------------------------------ pause, volume, state

    public void PauseAudio(int audioID, bool isPause)
    {
        var item = GetAudioItem(audioID);
        if (item == null)
            return;
        // Recorded even without a source: PlayAudio applies it after loading, and Update relies on
        // it to spare the paused source.
        item.isPause = isPause;
        var src = GetAudioSourceItem(item.sourceID);
        if (src == null)
            return;
        if (isPause) src.audioSource.Pause();
        else src.audioSource.UnPause();
    }

    public void SetAudioVolume(int audioID, float val)
    {
        var item = GetAudioItem(audioID);
        if (item == null)
            return;
        item.volume = val;
        var src = GetAudioSourceItem(item.sourceID);
        if (src != null)
            src.audioSource.Volume = val;
    }

    public void SetAudioVolumeByMask(float val, int mask)
    {
        // Here -1 has no special meaning, so a sound with mask 0 is not reached.
        foreach (var item in mAudioItemMap.Values)
        {
            if (!InGroup(item, mask))
                continue;
            item.volume = val;
            var src = GetAudioSourceItem(item.sourceID);
            if (src != null)
                src.audioSource.Volume = val;
        }
        // Needs exactly 2: mask 3 changes the sounds of group 2, as 3 & 2 = 2, but leaves
        // soundVolume alone.
        if (mask == 2)
            soundVolume = val;
    }

    /// <summary>True while the id is known: loading, playing, paused, or finished and not yet reclaimed.</summary>
    public bool IsAudioPlaying(int audioID) => mAudioItemMap.ContainsKey(audioID);

    /// <summary>Switches the UI stage's audio listener on or off.</summary>
    public void SetAudioListenerEnable(bool val) => V3D.UI.UIStage.inst.SetAudioListenerEnable(val);

    // ------------------------------------------------------------------ records and sources

    private static bool InGroup(AudioItem item, int mask) => (mask & item.mask) > 0;

    public AudioItem? GetAudioItem(int audioID) => mAudioItemMap.GetValueOrDefault(audioID);

    public AudioSourceItem? GetAudioSourceItem(int id) =>
        mAudioSourceList == null || id < 0 || id >= mAudioSourceList.Count ? null : mAudioSourceList[id];

    /// <summary>
    /// Popping reserves the source. The caller must store its id in the record's sourceID, or
    /// StopAudio cannot return it to the stack.
    /// </summary>
    public AudioSourceItem? GetFreeAudioSourceItem() =>
        mFreeAudioSourceList.Count > 0 && mAudioSourceList != null ? mAudioSourceList[mFreeAudioSourceList.Pop()] : null;

    /// <summary>
    /// A pooled record still holds its previous sound's values, so the caller has to set the fields
    /// again, as Request does.
    /// </summary>
    public AudioItem CreateAudioItem() => mAudioItemPool.Count > 0 ? mAudioItemPool.Pop() : new AudioItem();

    internal int FreeSourceCount => mFreeAudioSourceList.Count;
}
