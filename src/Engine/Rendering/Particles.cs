/*
 * Simulates CPU particles and turns them into camera-facing quads. Enabled systems sit in a static
 * list that TickAll walks with the frame's time, and Step ages, moves, removes and emits particles
 * for those playing and not paused. Play, Pause, Stop and Clear only change flags and counters, by
 * default on the object's children too, while Simulate also runs a step. The renderer reads live
 * particles through GetParticle and refills one reused mesh for each draw request.
 */
namespace V3D.Engine.Rendering;

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>
/// A small CPU particle emitter: particles leave a sphere of ShapeRadius upwards and outwards at StartSpeed, live
/// StartLifetime seconds and fade out; drawn by the object's ParticleSystemRenderer as additive billboards. Runs
/// on game time, once a frame before the cameras render.
/// </summary>
public sealed class ParticleSystem : Component
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    static readonly List<ParticleSystem> LiveList = new();
    /// <summary>
    /// Scratch list shared by all systems and refilled by Collect. The public calls loop over a
    /// ToArray snapshot, so a later Collect can't change the list under them.
    /// </summary>
    static readonly List<ParticleSystem> Family = new();

    Particle[] _particles = new Particle[16];
    Random _random = new(1);
    float _duration = 5f;
    /// <summary>
    /// Particles owed but not yet emitted, carried between steps as a fraction. At 20 per second a
    /// step of 0.12 s owes 2.4: two are emitted and 0.4 stays for the next step.
    /// </summary>
    float _emitDebt;
    /// <summary>
    /// _playing stays true while particles are still dying out, even after emission has ended;
    /// _paused freezes a system without losing that state.
    /// </summary>
    bool _playing, _paused, _emitting;

    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public float RateOverTime { get; set; } = 20f;
    public int MaxParticles { get; set; } = 500;
    public float ShapeRadius { get; set; } = 0.2f;
    public float GravityModifier { get; set; }

    /// <summary>Length of one cycle; can change only while the system neither plays nor emits.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (_playing || _emitting)
            {
                EngineLog.LogWarning("ParticleSystem: the duration cannot change while the system is playing");
                return;
            }
            // The lower limit keeps the modulo in Step away from a zero divisor.
            _duration = MathF.Max(0.05f, value);
        }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount { get; private set; }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting;
    public bool IsStopped => !_playing && !_paused;

    internal override void OnAwakeInternal()
    {
        _random = new Random(GetInstanceID());
        if (PlayOnAwake && !SceneObject.IsTemplate) Play(false);
    }

    internal override void OnEnabledInternal() => LiveList.Add(this);
    internal override void OnDisabledInternal() => LiveList.Remove(this);

    void Collect(bool withChildren)
    {
        Family.Clear();
        if (withChildren) SceneObject.GetComponentsInChildren(true, Family);
        else Family.Add(this);
    }

    public void Play(bool withChildren = true)
    {
        Collect(withChildren);
        foreach (var s in Family.ToArray())
        {
            // Three cases: a paused system continues where it was, a stopped one starts at time 0,
            // and one that is only playing out its last particles keeps its time.
            if (s._paused) s._paused = false;
            else if (!s._playing || !s._emitting)
            {
                if (!s._playing) s.Time = 0f;
                s._playing = true;
            }
            s._emitting = true;
        }
    }

    public void Pause(bool withChildren = true)
    {
        Collect(withChildren);
        foreach (var s in Family.ToArray())
            if (s._playing) s._paused = true;
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        Collect(withChildren);
        foreach (var s in Family.ToArray())
        {
            s._emitting = false;
            s._paused = false;
            // With particles alive and no clearing asked for, _playing stays set so that Step can
            // age them; Step clears it when the last one dies. Otherwise the system is stopped at
            // once.
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear || s.ParticleCount == 0)
            {
                s.ClearParticles();
                s._playing = false;
                s.Time = 0f;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        Collect(withChildren);
        foreach (var s in Family.ToArray()) s.ClearParticles();
    }

    /// <summary>Advances by t seconds at once; restart first rewinds to time 0 and clears.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        Collect(withChildren);
        foreach (var s in Family.ToArray())
        {
            if (restart)
            {
                s.ClearParticles();
                s.Time = 0f;
                s._emitDebt = 0f;
            }
            s._playing = true;
            s._emitting = true;
            // Left paused so that TickAll doesn't move the simulated state on; Play lifts the
            // pause and continues from there.
            s._paused = true;
            s.Step(t);
        }
    }

    void ClearParticles()
    {
        ParticleCount = 0;
        _emitDebt = 0f;
    }

    void Step(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i steps back so that it is aged too.
                // With 5 alive and index 1 expiring, slot 4 moves to slot 1, the count becomes 4
                // and index 1 is visited again. Order isn't preserved.
                _particles[i--] = _particles[--ParticleCount];
                continue;
            }
            p.Velocity.y -= 9.81f * GravityModifier * dt;
            p.Position += p.Velocity * dt;
        }
        if (_emitting)
        {
            Time += dt;
            if (Time >= _duration)
            {
                // The remainder carries over: 4.9 + 0.2 with a duration of 5 gives 0.1.
                if (Loop) Time %= _duration;
                else
                {
                    Time = _duration;
                    _emitting = false;
                }
            }
            _emitDebt += RateOverTime * dt;
            while (_emitDebt >= 1f)
            {
                // Paid even when Emit refuses at MaxParticles, so a full system doesn't build up a
                // burst for later.
                _emitDebt -= 1f;
                Emit();
            }
        }
        if (!_emitting && ParticleCount == 0) _playing = false;
    }

    void Emit()
    {
        if (ParticleCount >= MaxParticles) return;
        if (ParticleCount == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        // x and z span -1 to 1 but y only 0.5 to 1, so the direction points upwards and has a
        // length to normalise.
        var dir = new Vector3((float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 0.5f + 0.5f, (float)_random.NextDouble() * 2f - 1f).Normalized;
        // World position at birth; particles don't follow the emitter afterwards.
        var origin = Transform.Position;
        _particles[ParticleCount++] = new Particle
        {
            Position = origin + dir * ShapeRadius * (float)_random.NextDouble(),
            Velocity = dir * StartSpeed,
            Life = MathF.Max(0.01f, StartLifetime),
        };
    }

    /// <summary>The live particles' positions, sizes and colours, for the renderer.</summary>
    internal void GetParticle(int i, out Vector3 position, out float size, out Color color)
    {
        ref readonly var p = ref _particles[i];
        position = p.Position;
        // Falls in a straight line from 1 at birth; at age 0.25 of a life of 1 it is 0.75. The
        // minimum life set in Emit keeps the divisor above zero.
        float fade = 1f - p.Age / p.Life;
        size = StartSize;
        color = new Color(StartColor.r, StartColor.g, StartColor.b, StartColor.a * fade);
    }

    internal static void TickAll(float dt)
    {
        for (int i = 0; i < LiveList.Count; i++)
        {
            var s = LiveList[i];
            if (s._playing && !s._paused) s.Step(dt);
        }
    }

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        // An array of its own keeps the copy from writing into the source's particles.
        _particles = new Particle[16];
        ParticleCount = 0;
        _playing = _paused = _emitting = false;
        Time = 0f;
    }

    internal static void ResetAll() => LiveList.Clear();
}

/// <summary>Draws the particles of the object's particle system as camera-facing quads.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    Mesh? _mesh;
    Vector3[] _v = [];
    Vector2[] _uv = [];
    Color[] _c = [];
    int[] _t = [];
    static Material? _default;

    public ParticleSystemRenderer()
    {
        if (_default is null || _default.IsDestroyed) _default = new Material(BuiltinShaders.ParticleAdd) { Name = "Default-Particle" };
        SharedMaterial = _default;
    }

    ParticleSystem? System => SceneObject.GetComponent<ParticleSystem>();

    public override Bounds Bounds
    {
        get
        {
            var s = System;
            if (s is null || s.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            s.GetParticle(0, out var p0, out var size, out _);
            Vector3 min = p0, max = p0;
            for (int i = 1; i < s.ParticleCount; i++)
            {
                s.GetParticle(i, out var p, out _, out _);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = new Bounds();
            // A quad's corner lies about 0.71 × size from its centre, so padding by the full size
            // holds it whichever way the camera faces.
            b.SetMinMax(min - Vector3.One * size, max + Vector3.One * size);
            return b;
        }
    }

    internal override bool GetDrawMesh(Camera camera, out Mesh mesh, out Matrix4x4 model)
    {
        // Particle positions are already in world space.
        model = Matrix4x4.Identity;
        mesh = null!;
        var s = System;
        if (s is null || s.ParticleCount == 0) return false;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        int n = s.ParticleCount;
        if (_v.Length < n * 4)
        {
            _v = new Vector3[n * 4];
            _uv = new Vector2[n * 4];
            _c = new Color[n * 4];
            _t = new int[n * 6];
        }
        for (int i = 0; i < n; i++)
        {
            s.GetParticle(i, out var p, out var size, out var color);
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            int o = i * 4;
            _v[o] = p - r - u; _v[o + 1] = p - r + u; _v[o + 2] = p + r + u; _v[o + 3] = p + r - u;
            _uv[o] = new Vector2(0, 0); _uv[o + 1] = new Vector2(0, 1); _uv[o + 2] = new Vector2(1, 1); _uv[o + 3] = new Vector2(1, 0);
            _c[o] = _c[o + 1] = _c[o + 2] = _c[o + 3] = color;
            int t = i * 6;
            _t[t] = o; _t[t + 1] = o + 1; _t[t + 2] = o + 2; _t[t + 3] = o; _t[t + 4] = o + 2; _t[t + 5] = o + 3;
        }
        if (_mesh is null || _mesh.IsDestroyed)
        {
            _mesh = new Mesh { Name = "Particles" };
            _mesh.MarkDynamic();
        }
        // The same mesh is refilled on every call, so its contents last only until the next one,
        // such as for another camera. Vertices must precede Triangles, whose setter checks indices
        // against them.
        _mesh.Clear();
        _mesh.Vertices = _v.AsSpan(0, n * 4).ToArray();
        _mesh.UV = _uv.AsSpan(0, n * 4).ToArray();
        _mesh.Colors = _c.AsSpan(0, n * 4).ToArray();
        _mesh.Triangles = _t.AsSpan(0, n * 6).ToArray();
        mesh = _mesh;
        return true;
    }

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        // Dropped so that the copy builds its own mesh rather than overwrite the source's.
        _mesh = null;
        _v = [];
        _uv = [];
        _c = [];
        _t = [];
    }
}
