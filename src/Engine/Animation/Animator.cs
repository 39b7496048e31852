/*
 * Runs an animator controller as per-layer state machines and writes the blended result to
 * transforms. Tick is the frame path: EnsureBuilt creates a LayerRun for each layer, StepLayer
 * advances times, fades and transitions, and Evaluate samples the bound clips into Pose buffers
 * before touching any transform. Play and the cross-fade methods only change a LayerRun; their
 * enter callbacks and pose follow at the next Tick. Each animated path gets a slot number, which
 * indexes the transforms, all poses and the written masks alike. Clips are bound to slots through
 * RefreshClips, which must run before a layer's Clips or Bound are read.
 */
using V3D.Engine.Rendering;

namespace V3D.Engine.Animation;

public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    /// <summary>Stops when no renderer below the animator was seen by a camera in the last frame.</summary>
    CullCompletely = 2,
}

/// <summary>What a layer plays: hashes, normalised time (1 per loop, growing across loops), clip length and speed.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>
    /// Matches either the short name or the full path, since a caller may use whichever it knows.
    /// </summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }
}

/// <summary>
/// Plays the states of a controller on the transform hierarchy below its object. Each frame (between Update and
/// LateUpdate) every layer delivers state enters, advances its state and cross-fade, fires the first transition
/// whose conditions hold, runs the state behaviours' update, and the layers' blended pose is written to the
/// transforms. Channels no playing clip animates take the pose the transform had when it was first bound.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    float _speed = 1f;

    // Built from the controller on first use.
    LayerRun[] _layers = [];
    /// <summary>
    /// One value per controller parameter, in the controller's order; transition conditions index
    /// straight into it.
    /// </summary>
    int[] _params = [];
    /// <summary>
    /// The controller that _layers and _params were made from. Null makes the next EnsureBuilt
    /// start over.
    /// </summary>
    AnimatorController? _builtFor;
    /// <summary>
    /// Goes up with each build, which lets Tick notice that a callback replaced the layers under
    /// its loop.
    /// </summary>
    int _buildId;
    readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Slot of each path looked up so far, or -1 where no transform was found. Slots outlive a
    /// change of controller.
    /// </summary>
    readonly Dictionary<string, int> _slotOfPath = new(StringComparer.Ordinal);
    Transform?[] _slotTransforms = [];
    /// <summary>
    /// _rest holds the transforms' values from when they were bound. _a and _b take the two sides
    /// of a cross-fade, _layer the result of a layer above the first, and _final the pose to write.
    /// </summary>
    Pose _rest = new(0), _a = new(0), _b = new(0), _layer = new(0), _final = new(0);
    /// <summary>
    /// For each slot, the channel bits Evaluate wrote last time: 1 position, 2 rotation, 4 scale.
    /// </summary>
    byte[] _written = [];
    int _slotCount;
    Renderer[]? _renderers;
    internal int _liveIndex = -1;

    public float Speed
    {
        get => _speed;
        // A NaN or infinite speed would spoil every state time for good, so it becomes 1. Zero
        // pauses and a negative speed runs backwards.
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>The controller played; setting it starts every layer again at its default state.</summary>
    public AnimatorController? Controller
    {
        // A destroyed controller reads as null, which makes EnsureBuilt drop the layers built from
        // it.
        get => EngineObject.IsAlive(_controller) ? _controller : null;
        set
        {
            _controller = value;
            // Forgetting the built controller forces a restart even when the same one is assigned
            // again.
            _builtFor = null;
        }
    }

    /// <summary>The last state asked for by PlayInFixedTime: its name (empty: the current state), layer and start time.</summary>
    public (string State, int Layer, float Time)? LastPlay { get; private set; }

    public static int StringToHash(string name) => Utf8Hash.Of(name ?? "");

    public int LayerCount
    {
        get
        {
            EnsureBuilt();
            return _layers.Length;
        }
    }

    // ------------------------------------------------------------------ parameters

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>
    /// Returns 0 for an unknown parameter, which a caller can't tell from a stored 0.
    /// </summary>
    public int GetInteger(int hash)
    {
        EnsureBuilt();
        int i = ParamIndex(hash);
        return i >= 0 ? _params[i] : 0;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int hash, int value)
    {
        EnsureBuilt();
        int i = ParamIndex(hash);
        if (i >= 0) _params[i] = value;
    }

    /// <summary>
    /// Hashes the names in order until one matches, so with duplicate names the first wins; -1 when
    /// there is none or no controller is built.
    /// </summary>
    int ParamIndex(int hash)
    {
        var ps = _builtFor?.Parameters;
        if (ps != null)
            for (int i = 0; i < ps.Count; i++)
                if (StringToHash(ps[i].Name) == hash) return i;
        return -1;
    }

    // ------------------------------------------------------------------ state queries

    public bool HasState(int layerIndex, int stateHash)
    {
        EnsureBuilt();
        // The unsigned cast rejects negative indexes in the same comparison, because -1 turns into
        // the largest uint.
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].Def.IndexOf(stateHash) >= 0;
    }

    public bool IsInTransition(int layerIndex)
    {
        EnsureBuilt();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].Next >= 0;
    }

    /// <summary>The state a layer plays (the source state during a cross-fade).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureBuilt();
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var l = _layers[layerIndex];
        // Clips may have changed on the controller since the last Tick, and InfoOf reads them from
        // the layer.
        RefreshClips(l);
        return l.Cur < 0 ? default : InfoOf(l, l.Cur, l.CurTime);
    }

    /// <summary>The state a layer cross-fades to; default when it is not in a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        EnsureBuilt();
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var l = _layers[layerIndex];
        RefreshClips(l);
        return l.Next < 0 ? default : InfoOf(l, l.Next, l.NextTime);
    }

    /// <summary>
    /// Turns a time in seconds into loops: 3 s into a 2 s clip gives 1.5. A state with no clip, or
    /// one of zero length, counts as 1 s long to avoid dividing by zero, though the reported Length
    /// is still 0.
    /// </summary>
    AnimatorStateInfo InfoOf(LayerRun l, int state, float time)
    {
        var def = l.Def.States[state];
        var clip = l.Clips[state];
        float len = clip != null && clip.Length > 0 ? clip.Length : 1f;
        return new AnimatorStateInfo(def.NameHash, def.FullPathHash, time / len, clip?.Length ?? 0f, def.Speed, clip?.Loop ?? false);
    }

    // ------------------------------------------------------------------ playing

    /// <summary>
    /// Switches a layer (the first holding the state when layer is -1) to a state at a normalised time. Without a
    /// time a state that already plays, and is not being left, goes on undisturbed; otherwise it starts at 0.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(stateHash, layer, out var l, out int s)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Cur == s && l.Next < 0) return;
            normalizedTime = 0;
        }
        // Layer times are kept in seconds, so 0.5 of a 2 s clip becomes 1.
        SwitchTo(l, s, normalizedTime * LengthOf(l, s));
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Plays a state from a time in seconds; an empty name replays the current state of the layer.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity)
    {
        // Recorded before any check, so a request that finds no state still shows up here.
        LastPlay = (stateName ?? "", layer, fixedTime);
        EnsureBuilt();
        if (string.IsNullOrEmpty(stateName))
        {
            // With no state name there is nothing to search layers by, so -1 means the first
            // layer.
            int li = layer < 0 ? 0 : layer;
            if ((uint)li >= (uint)_layers.Length || _layers[li].Cur < 0) return;
            var l = _layers[li];
            // Unlike a named state without a time, a replay restarts even when the state is
            // already playing.
            SwitchTo(l, l.Cur, float.IsNegativeInfinity(fixedTime) ? 0 : fixedTime);
            return;
        }
        if (!Find(StringToHash(stateName), layer, out var lr, out int s)) return;
        if (float.IsNegativeInfinity(fixedTime))
        {
            if (lr.Cur == s && lr.Next < 0) return;
            fixedTime = 0;
        }
        SwitchTo(lr, s, fixedTime);
    }

    /// <summary>
    /// Cross-fades a layer (the first holding the state when layer is -1) to a state over a time in seconds,
    /// the target starting at a time in seconds; a duration of 0 or less switches at once.
    /// </summary>
    public void CrossFadeInFixedTime(int stateHash, float duration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Find(stateHash, layer, out var l, out int s)) return;
        // Written as a negation so that a NaN duration also switches at once. A layer with nothing
        // playing has nothing to fade from.
        if (!(duration > 0) || l.Cur < 0)
        {
            SwitchTo(l, s, fixedTimeOffset);
            return;
        }
        if (l.Next >= 0)
        {
            // Cross-fading already: the state faded to becomes the one faded from.
            ExitState(l, l.Cur, l.CurTime);
            l.Cur = l.Next;
            l.CurTime = l.NextTime;
            // The state moved up may not have had its enter callback yet; carrying the flag over
            // makes the next step deliver it.
            l.CurEnterPending = l.NextEnterPending;
        }
        l.Next = s;
        l.NextTime = fixedTimeOffset;
        l.NextEnterPending = true;
        l.TransTime = 0;
        l.TransDuration = duration;
    }

    public void CrossFadeInFixedTime(string stateName, float duration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), duration, layer, fixedTimeOffset);

    /// <summary>
    /// Searches one layer, or all from the first up when layer is negative, and refreshes the clips
    /// of the layer it finds so callers can use lengths at once. On false, l is null and must not
    /// be used. The warning is kept for animators that have a controller.
    /// </summary>
    bool Find(int hash, int layer, out LayerRun l, out int state)
    {
        EnsureBuilt();
        l = null!;
        state = -1;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            int s = _layers[i].Def.IndexOf(hash);
            if (s >= 0)
            {
                l = _layers[i];
                RefreshClips(l);
                state = s;
                return true;
            }
        }
        if (_builtFor != null) EngineLog.LogWarning($"Animator on \"{Name}\": state {hash} could not be found");
        return false;
    }

    /// <summary>
    /// Ends any cross-fade and makes the state current. Exit callbacks run here and now, while the
    /// new state's enter waits for the next StepLayer.
    /// </summary>
    void SwitchTo(LayerRun l, int state, float time)
    {
        if (l.Next >= 0) ExitState(l, l.Next, l.NextTime);
        // A current state that was never entered gets no exit: after Play(A) and Play(B) from a
        // settled state within one frame, A gets no callback and B is entered.
        if (l.Cur >= 0 && !l.CurEnterPending) ExitState(l, l.Cur, l.CurTime);
        l.Next = -1;
        l.Cur = state;
        l.CurTime = time;
        l.CurEnterPending = true;
    }

    float LengthOf(LayerRun l, int s)
    {
        var clip = l.Clips[s];
        return clip != null && clip.Length > 0 ? clip.Length : 1f;
    }

    // ------------------------------------------------------------------ frame

    internal override void OnEnabledInternal() => AnimationSystem.Add(this);

    internal override void OnDisabledInternal() => AnimationSystem.Remove(this);

    /// <summary>
    /// Copies the settings only. The copy starts unbuilt with no slots, so it binds to its own
    /// hierarchy and captures its own rest pose instead of writing to the source's transforms.
    /// </summary>
    internal override void CopyFrom(Component source, Cloner cloner)
    {
        var a = (Animator)source;
        base.CopyFrom(source, cloner);
        // Runtime state belongs to the copy alone.
        _layers = [];
        _params = [];
        _builtFor = null;
        _renderers = null;
        _slotTransforms = [];
        _slotCount = 0;
        _rest = new(0); _a = new(0); _b = new(0); _layer = new(0); _final = new(0);
        _written = [];
        _liveIndex = -1;
        _controller = a._controller;
        _speed = a._speed;
        CullingMode = a.CullingMode;
        LastPlay = null;
    }

    /// <summary>Advances by a time step (seconds before Speed) and writes the pose.</summary>
    public void Tick(float deltaTime)
    {
        EnsureBuilt();
        if (_layers.Length == 0) return;
        // Returning here freezes everything: times, transitions and behaviours stand still until a
        // renderer is seen again.
        if (CullingMode == AnimatorCullingMode.CullCompletely && !SeenLastFrame()) return;
        float d = deltaTime * _speed;
        int build = _buildId;
        for (int i = 0; i < _layers.Length; i++)
        {
            StepLayer(_layers[i], i, d);
            // Callbacks in StepLayer can lead to a rebuild or destroy this animator. The remaining
            // layers and the pose would then belong to outdated data, so the frame stops here.
            if (build != _buildId || _destroyed) return;
        }
        Evaluate();
    }

    bool SeenLastFrame()
    {
        // Searched for once and then kept, as walking the hierarchy every frame would be costly.
        _renderers ??= SceneObject.GetComponentsInChildren<Renderer>(true);
        // With nothing to be seen by, visibility can't decide, so the animator counts as seen and
        // keeps running.
        if (_renderers.Length == 0) return true;
        foreach (var r in _renderers)
            if (EngineObject.IsAlive(r) && r.IsVisibleToAnyCamera) return true;
        return false;
    }

    /// <summary>
    /// Order matters here: pending enters come first, so a state is entered at its start time; then
    /// times advance, a finished fade is settled, transitions are tried, and updates go last to
    /// whatever now plays.
    /// </summary>
    void StepLayer(LayerRun l, int index, float d)
    {
        RefreshClips(l);
        if (l.Cur < 0) return;
        if (l.CurEnterPending)
        {
            // Cleared before the callback, so that a Play made inside OnStateEnter can set it
            // again for the next step.
            l.CurEnterPending = false;
            EnterState(l, index, l.Cur, l.CurTime);
        }
        if (l.Next >= 0 && l.NextEnterPending)
        {
            l.NextEnterPending = false;
            EnterState(l, index, l.Next, l.NextTime);
        }
        if (l.Cur < 0) return;
        // State times run at the state's own speed, but the fade does not: with d = 0.1 and a
        // state speed of 2, CurTime gains 0.2 while TransTime gains 0.1.
        l.CurTime += d * l.Def.States[l.Cur].Speed;
        if (l.Next >= 0)
        {
            l.NextTime += d * l.Def.States[l.Next].Speed;
            l.TransTime += d;
            if (l.TransTime >= l.TransDuration)
            {
                // The source state is exited only when the fade is complete; until then it keeps
                // receiving updates.
                ExitState(l, l.Cur, l.CurTime);
                l.Cur = l.Next;
                l.CurTime = l.NextTime;
                l.Next = -1;
            }
        }
        // Transitions wait for a running fade to end. One that ended just above allows a new
        // transition in this same step.
        if (l.Next < 0) TryTransitions(l, index);
        UpdateState(l, index, l.Cur, l.CurTime);
        if (l.Next >= 0) UpdateState(l, index, l.Next, l.NextTime);
    }

    /// <summary>
    /// Takes the first transition in list order that passes and starts at most one per step. Unlike
    /// Play, it delivers the target's enter at once, so the update that follows in StepLayer comes
    /// after it.
    /// </summary>
    void TryTransitions(LayerRun l, int index)
    {
        var def = l.Def.States[l.Cur];
        float norm = l.CurTime / LengthOf(l, l.Cur);
        foreach (var t in def.Transitions)
        {
            // Normalised time keeps growing over loops, so an exit time of 0.9 on a 2 s clip
            // passes from 1.8 s on, not just near each loop's end. Without an exit time the
            // conditions alone decide.
            if (t.ExitTime is { } exit && norm < exit) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
                if (!c.Holds(_params[c.ParameterIndex])) { ok = false; break; }
            if (!ok) continue;
            // Offset is a fraction of the target's length: 0.25 into a 4 s clip starts at 1 s.
            float offset = t.Offset * LengthOf(l, t.TargetIndex);
            if (t.Duration <= 0)
            {
                ExitState(l, l.Cur, l.CurTime);
                l.Cur = t.TargetIndex;
                l.CurTime = offset;
                l.CurEnterPending = false;
                EnterState(l, index, l.Cur, offset);
            }
            else
            {
                l.Next = t.TargetIndex;
                l.NextTime = offset;
                // The enter callback is made below, so a flag left set would deliver it twice.
                l.NextEnterPending = false;
                l.TransTime = 0;
                l.TransDuration = t.Duration;
                EnterState(l, index, l.Next, offset);
            }
            return;
        }
    }

    void EnterState(LayerRun l, int layer, int state, float time)
    {
        var bs = l.Behaviours[state];
        if (bs.Length == 0) return;
        var info = InfoOf(l, state, time);
        foreach (var b in bs)
        {
            // Each call has its own try, so a behaviour that throws is logged and the others and
            // the animation still run.
            try { b.OnStateEnter(this, info, layer); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    void UpdateState(LayerRun l, int layer, int state, float time)
    {
        var bs = l.Behaviours[state];
        if (bs.Length == 0) return;
        var info = InfoOf(l, state, time);
        foreach (var b in bs)
        {
            try { b.OnStateUpdate(this, info, layer); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    void ExitState(LayerRun l, int state, float time)
    {
        var bs = l.Behaviours[state];
        if (bs.Length == 0) return;
        // Callers such as SwitchTo know only the LayerRun, so the layer number is looked up for
        // the callback.
        int layer = Array.IndexOf(_layers, l);
        var info = InfoOf(l, state, time);
        foreach (var b in bs)
        {
            try { b.OnStateExit(this, info, layer); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    // ------------------------------------------------------------------ building and sampling

    void EnsureBuilt()
    {
        var c = Controller;
        // The second test covers a controller set to null after one was built: both references are
        // null, yet the old layers still have to go.
        if (ReferenceEquals(c, _builtFor) && (c != null || _layers.Length == 0)) return;
        _builtFor = c;
        _buildId++;
        // Slots and rest poses are deliberately not cleared with the bindings: the transforms now
        // hold animated values, which must not be captured as rest.
        _bindings.Clear();
        if (c == null)
        {
            _layers = [];
            _params = [];
            return;
        }
        var ps = c.Parameters;
        _params = new int[ps.Count];
        for (int i = 0; i < ps.Count; i++) _params[i] = ps[i].Default;
        var defs = c.Layers;
        _layers = new LayerRun[defs.Count];
        for (int i = 0; i < defs.Count; i++)
        {
            var def = defs[i];
            var l = new LayerRun(def);
            for (int s = 0; s < def.States.Count; s++)
            {
                var names = def.States[s].Behaviours;
                var list = new List<StateBehaviour>(names.Count);
                foreach (var n in names)
                    if (StateBehaviour.Create(n) is { } b) list.Add(b);
                l.Behaviours[s] = list.ToArray();
            }
            // A layer without states keeps Cur at -1, which the stepping and sampling code skips.
            if (def.States.Count > 0)
            {
                l.Cur = def.DefaultState;
                l.CurEnterPending = true;
            }
            _layers[i] = l;
        }
    }

    void RefreshClips(LayerRun l)
    {
        var c = _builtFor!;
        int v = c.ClipVersion;
        // ClipsResolved is needed besides the version because a new layer's ClipVersion of 0 could
        // equal the controller's without any clip having been looked up.
        if (l.ClipVersion == v && l.ClipsResolved) return;
        l.ClipVersion = v;
        l.ClipsResolved = true;
        for (int s = 0; s < l.Def.States.Count; s++)
        {
            var clip = c.ClipFor(l.Def.States[s]);
            l.Clips[s] = clip;
            l.Bound[s] = clip != null ? BindingFor(clip) : null;
        }
    }

    /// <summary>
    /// Reuses a binding while the clip's version is unchanged; otherwise it resolves each track's
    /// path to a slot again. Hints has one entry for each track and channel, so 2 tracks need 26.
    /// </summary>
    ClipBinding BindingFor(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b) && b.Version == clip.Version) return b;
        var tracks = clip.Tracks;
        b = new ClipBinding(clip, clip.Version, new int[tracks.Count], new int[tracks.Count * AnimationClip.ChannelCount]);
        for (int i = 0; i < tracks.Count; i++) b.Slots[i] = SlotOf(tracks[i].Path);
        _bindings[clip] = b;
        return b;
    }

    int SlotOf(string path)
    {
        if (_slotOfPath.TryGetValue(path, out int slot)) return slot;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        if (t == null)
        {
            // The miss is remembered, so a missing path costs one search and not one per binding.
            _slotOfPath[path] = -1;
            return -1;
        }
        slot = _slotCount++;
        if (slot >= _slotTransforms.Length)
        {
            // Capacity goes 8, 16, 32 and so on. All these arrays share the slot index and so must
            // grow together.
            int n = Math.Max(8, _slotTransforms.Length * 2);
            Array.Resize(ref _slotTransforms, n);
            _rest.Grow(n); _a.Grow(n); _b.Grow(n); _layer.Grow(n); _final.Grow(n);
            Array.Resize(ref _written, n);
        }
        _slotTransforms[slot] = t;
        _rest.P[slot] = t.LocalPosition;
        _rest.R[slot] = t.LocalRotation;
        // Euler angles are kept beside the quaternion so that a clip with only euler.y can fill x
        // and z from the rest pose.
        _rest.E[slot] = t.LocalEulerAngles;
        _rest.S[slot] = t.LocalScale;
        _slotOfPath[path] = slot;
        return slot;
    }

    void Evaluate()
    {
        int n = _slotCount;
        if (n == 0) return;
        // Clearing the masks is enough: values left from the last frame are ignored while their
        // bit is unset.
        Array.Clear(_final.M, 0, n);
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Cur < 0) continue;
            // The first layer goes straight into _final. Each later one is built in _layer and
            // then blended over it by its weight.
            var target = li == 0 ? _final : _layer;
            if (li > 0) Array.Clear(target.M, 0, n);
            if (l.Next < 0)
            {
                if (l.Bound[l.Cur] is { } b) Sample(b, l.CurTime, target);
            }
            else
            {
                Array.Clear(_a.M, 0, n);
                Array.Clear(_b.M, 0, n);
                if (l.Bound[l.Cur] is { } ba) Sample(ba, l.CurTime, _a);
                if (l.Bound[l.Next] is { } bb) Sample(bb, l.NextTime, _b);
                // A fade that is 0.25 s into a 1 s duration gives the target a weight of 0.25.
                float w = l.TransDuration > 0 ? Math.Clamp(l.TransTime / l.TransDuration, 0f, 1f) : 1f;
                Blend(_a, _b, w, target, n);
            }
            // _final is both source and destination, which works because Blend reads a slot's
            // values before it overwrites them.
            if (li > 0) Blend(_final, _layer, l.Def.Weight, _final, n);
        }
        // A channel that no playing clip animates any more goes back to its rest pose, once.
        var m = _final.M;
        var written = _written;
        for (int i = 0; i < n; i++)
        {
            // Bits set last time but not now need restoring: written 3 and now 1 gives back 2, so
            // position is written and rotation returns to rest.
            int now = m[i], back = written[i] & ~now;
            written[i] = (byte)now;
            if ((now | back) == 0) continue;
            var t = _slotTransforms[i]!;
            if (t._destroyed) continue;
            if ((now & 1) != 0) t.LocalPosition = _final.P[i];
            else if ((back & 1) != 0) t.LocalPosition = _rest.P[i];
            if ((now & 2) != 0) t.LocalRotation = _final.R[i];
            else if ((back & 2) != 0) t.LocalRotation = _rest.R[i];
            if ((now & 4) != 0) t.LocalScale = _final.S[i];
            else if ((back & 4) != 0) t.LocalScale = _rest.S[i];
        }
    }

    /// <summary>Blends two poses channel by channel into dst; a channel missing from one side takes the rest pose.</summary>
    void Blend(Pose a, Pose b, float w, Pose dst, int n)
    {
        var r = _rest;
        for (int i = 0; i < n; i++)
        {
            int ma = a.M[i], mb = b.M[i], m = ma | mb;
            if (m == 0) continue;
            if ((m & 1) != 0)
                dst.P[i] = Vector3.LerpUnclamped((ma & 1) != 0 ? a.P[i] : r.P[i], (mb & 1) != 0 ? b.P[i] : r.P[i], w);
            // For example, with rest x at 0, a at 4, b not animating position and w = 0.25, the
            // position line above yields 3; rotation and scale follow the same scheme.
            if ((m & 2) != 0)
                dst.R[i] = Quaternion.LerpUnclamped((ma & 2) != 0 ? a.R[i] : r.R[i], (mb & 2) != 0 ? b.R[i] : r.R[i], w);
            if ((m & 4) != 0)
                dst.S[i] = Vector3.LerpUnclamped((ma & 4) != 0 ? a.S[i] : r.S[i], (mb & 4) != 0 ? b.S[i] : r.S[i], w);
            dst.M[i] = (byte)m;
        }
    }

    void Sample(ClipBinding b, float time, Pose dst)
    {
        var clip = b.Clip;
        float t = clip.WrapTime(time);
        var tracks = clip.Tracks;
        var hints = b.Hints;
        for (int i = 0; i < tracks.Count; i++)
        {
            int slot = b.Slots[i];
            if (slot < 0) continue;
            // Each track gets its own 13 hints, which persist between frames so that every curve
            // resumes at its last segment.
            SampleTrack(tracks[i], t, slot, dst, hints.AsSpan(i * AnimationClip.ChannelCount, AnimationClip.ChannelCount));
        }
    }

    /// <summary>Samples one clip onto a hierarchy without an animator (timelines); channels not animated stay as they are.</summary>
    internal static void SampleOnto(AnimationClip clip, Transform root, float time)
    {
        float t = clip.WrapTime(time);
        Span<int> hints = stackalloc int[AnimationClip.ChannelCount];
        foreach (var track in clip.Tracks)
        {
            var tr = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (tr == null) continue;
            // Hints from the previous track refer to other curves, so each track starts its search
            // afresh.
            hints.Clear();
            var c = track.Channels;
            if (track.HasPosition) tr.LocalPosition = Vec(c, AnimationClip.PosX, t, tr.LocalPosition, hints);
            // When a track has both kinds of rotation curve, Euler wins and the quaternion curves
            // are ignored; SampleTrack does the same.
            if (track.HasEuler) tr.LocalRotation = Euler(Vec(c, AnimationClip.EulerX, t, tr.LocalEulerAngles, hints));
            else if (track.HasRotation) tr.LocalRotation = Rot(c, t, tr.LocalRotation, hints);
            if (track.HasScale) tr.LocalScale = Vec(c, AnimationClip.ScaleX, t, tr.LocalScale, hints);
        }
    }

    /// <summary>
    /// Writes the track's channels into one slot of dst and sets their mask bits. Axes without a
    /// curve come from the rest pose, not the transform's present value, so results don't build up
    /// from frame to frame.
    /// </summary>
    void SampleTrack(AnimationClip.Track track, float t, int slot, Pose dst, Span<int> hints)
    {
        var c = track.Channels;
        byte m = dst.M[slot];
        if (track.HasPosition)
        {
            dst.P[slot] = Vec(c, AnimationClip.PosX, t, _rest.P[slot], hints);
            m |= 1;
        }
        if (track.HasEuler)
        {
            dst.R[slot] = Euler(Vec(c, AnimationClip.EulerX, t, _rest.E[slot], hints));
            m |= 2;
        }
        else if (track.HasRotation)
        {
            dst.R[slot] = Rot(c, t, _rest.R[slot], hints);
            m |= 2;
        }
        if (track.HasScale)
        {
            dst.S[slot] = Vec(c, AnimationClip.ScaleX, t, _rest.S[slot], hints);
            m |= 4;
        }
        dst.M[slot] = m;
    }

    /// <summary>
    /// rest arrives by value, so only the axes that have a curve are replaced and the caller's
    /// vector is untouched.
    /// </summary>
    static Vector3 Vec(AnimationCurve?[] c, int first, float t, Vector3 rest, Span<int> hints)
    {
        if (c[first] is { } x) rest.x = x.Evaluate(t, ref hints[first]);
        if (c[first + 1] is { } y) rest.y = y.Evaluate(t, ref hints[first + 1]);
        if (c[first + 2] is { } z) rest.z = z.Evaluate(t, ref hints[first + 2]);
        return rest;
    }

    /// <summary>The engine's Euler rotation (Y · X · Z, degrees) in single precision, for sampling.</summary>
    static Quaternion Euler(Vector3 e)
    {
        // Converts degrees to radians and halves them in one step, as quaternions use half angles:
        // y = 90 gives π/4 and the result (0, 0.707, 0, 0.707). Zero angles skip the trigonometry.
        const float half = MathF.PI / 360f;
        var (sx, cx) = e.x == 0 ? (0f, 1f) : MathF.SinCos(e.x * half);
        var (sy, cy) = e.y == 0 ? (0f, 1f) : MathF.SinCos(e.y * half);
        var (sz, cz) = e.z == 0 ? (0f, 1f) : MathF.SinCos(e.z * half);
        return new Quaternion(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz);
    }

    static Quaternion Rot(AnimationCurve?[] c, float t, Quaternion rest, Span<int> hints)
    {
        int f = AnimationClip.RotX;
        if (c[f] is { } x) rest.x = x.Evaluate(t, ref hints[f]);
        if (c[f + 1] is { } y) rest.y = y.Evaluate(t, ref hints[f + 1]);
        if (c[f + 2] is { } z) rest.z = z.Evaluate(t, ref hints[f + 2]);
        if (c[f + 3] is { } w) rest.w = w.Evaluate(t, ref hints[f + 3]);
        // The components are sampled independently, so between keys they rarely form a unit
        // quaternion; normalising makes them a rotation again.
        return Quaternion.Normalize(rest);
    }

    /// <summary>
    /// The running state of one layer. Behaviours, Clips and Bound are parallel arrays indexed by
    /// state number, like Def.States.
    /// </summary>
    sealed class LayerRun
    {
        public readonly AnimatorLayerDef Def;
        public readonly StateBehaviour[][] Behaviours;
        public readonly AnimationClip?[] Clips;
        public readonly ClipBinding?[] Bound;
        public int ClipVersion;
        public bool ClipsResolved;
        /// <summary>
        /// State numbers, with -1 for none. Next at 0 or above is what marks a cross-fade, from Cur
        /// to Next.
        /// </summary>
        public int Cur = -1, Next = -1;
        /// <summary>
        /// All in seconds and not wrapped; looping is applied only when a clip is sampled.
        /// </summary>
        public float CurTime, NextTime, TransTime, TransDuration;
        public bool CurEnterPending, NextEnterPending;

        public LayerRun(AnimatorLayerDef def)
        {
            Def = def;
            int n = def.States.Count;
            Behaviours = new StateBehaviour[n][];
            Clips = new AnimationClip?[n];
            Bound = new ClipBinding?[n];
        }
    }

    /// <summary>
    /// Slots has one entry per track of the clip, in track order; Hints is updated in place while
    /// sampling.
    /// </summary>
    sealed record ClipBinding(AnimationClip Clip, int Version, int[] Slots, int[] Hints);

    /// <summary>
    /// Transform values as parallel arrays by slot. A value counts only if its bit in M is set,
    /// except in _rest, which is read without a mask and is the one pose whose E is filled.
    /// </summary>
    sealed class Pose
    {
        public Vector3[] P, S, E;
        public Quaternion[] R;
        public byte[] M;

        public Pose(int n)
        {
            P = new Vector3[n]; S = new Vector3[n]; E = new Vector3[n]; R = new Quaternion[n]; M = new byte[n];
        }

        /// <summary>
        /// Resizing keeps existing entries, so captured rest poses survive growth.
        /// </summary>
        public void Grow(int n)
        {
            Array.Resize(ref P, n); Array.Resize(ref S, n); Array.Resize(ref E, n); Array.Resize(ref R, n); Array.Resize(ref M, n);
        }
    }
}

/// <summary>Code attached by name to a controller state; each animator gets its own instances.</summary>
public abstract class StateBehaviour
{
    /// <summary>
    /// Shared by all animators, so a type has to be registered before an animator using it is
    /// built.
    /// </summary>
    static readonly NamedFactories<StateBehaviour> Types = new();

    public static void Register(string typeName, Func<StateBehaviour> create) => Types.Register(typeName, create);

    public static bool IsRegistered(string typeName) => Types.IsRegistered(typeName);

    internal static StateBehaviour? Create(string typeName) => Types.Create(typeName);

    /// <summary>The first update after the state was entered.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Every update while the state plays or takes part in a cross-fade.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// Called when a fade away from the state completes, or at once when a switch or a further
    /// cross-fade pushes it out.
    /// </summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
