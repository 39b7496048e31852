namespace V3D.Engine;

/// <summary>
/// The frame loop. Each Step: read the clock; host messages; apply queued input events and deliver pointer events to
/// 3D objects; advance the sound model; finished asset jobs and web requests; Start of newly enabled scripts; Update; routines waiting on a
/// frame, time, an operation or a condition; due Invoke calls; animators, then directors; LateUpdate; particles; the cameras render; end-of-frame routines;
/// queued and due delayed destroys.
/// </summary>
public static class EngineLoop
{
    /// <summary>Raised once a frame after LateUpdate; the window backend draws here.</summary>
    public static event Action? Render;

    public static bool InStep { get; private set; }

    /// <summary>Destroys every object and returns the engine to a clean start: fresh scene, clock readings, log and application state.</summary>
    public static void Reset()
    {
        EngineLog.BindMainThread();
        Application.Reset();
        EngineLog.Reset();
        World.Reset();
        Routines.Reset();
        Invokes.Reset();
        SceneManager.Reset();
        LayerMask.ResetNames();
        Screen.Reset();
        Time.Reset();
        Input.Reset();
        Physics.Reset();
        PointerEventSystem.Reset();
        Render = null;
        Rendering.Camera.ResetAll();
        Rendering.Light.ResetAll();
        Rendering.Renderer.ResetAll();
        Rendering.Shader.ResetGlobals();
        Rendering.Material.ResetDefault();
        Rendering.RenderSettings.Reset();
        Rendering.LightmapSettings.Reset();
        Rendering.RenderTexture.ResetAll();
        Rendering.DeviceCameras.Reset();
        Rendering.Graphics.Reset();
        Rendering.RenderStats.Reset();
        Rendering.RenderPipeline.Reset();
        Rendering.ParticleSystem.ResetAll();
        Assets.AssetSystem.Reset();
        WebRequest.Reset();
        Audio.AudioSystem.Reset();
        Navigation.NavMesh.Reset();
        Animation.AnimationSystem.Reset();
        Animation.AnimationSystem.RegisterAssetTypes();
        HostMessages.Reset();
        Clipboard.Reset();
        InStep = false;
    }

    /// <summary>Ends the run: every object is destroyed (OnDisable and OnDestroy run), routines and invokes stop,
    /// log entries queued by other threads are raised.</summary>
    public static void Shutdown()
    {
        if (InStep) throw new InvalidOperationException("EngineLoop.Shutdown cannot run inside a frame");
        EngineLog.BindMainThread();
        EngineLog.DrainPending();
        World.Reset();
        Routines.Reset();
        Invokes.Reset();
        WebRequest.Reset();
        EngineLog.DrainPending();
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        if (InStep) throw new InvalidOperationException("EngineLoop.Step cannot run inside a frame");
        InStep = true;
        try
        {
            EngineLog.BindMainThread();
            EngineLog.DrainPending();
            Time.BeginFrame();
            HostMessages.Deliver();
            Input.BeginFrame();
            PointerEventSystem.Process();
            Audio.AudioSystem.Tick();
            Assets.AssetJobs.Drain();
            WebRequest.Update();
            World.RunStarts();
            World.UpdateList.RunUpdate();
            Routines.RunFramePhase();
            Invokes.Run();
            Animation.AnimationSystem.Tick(Time.DeltaTime);
            World.LateUpdateList.RunLateUpdate();
            Rendering.ParticleSystem.TickAll(Time.DeltaTime);
            var render = Render;
            try
            {
                // The window backend renders the cameras inside its own frame; without one they render here.
                if (render is not null) render();
                else Rendering.RenderPipeline.RenderFrame();
            }
            catch (Exception e) { EngineLog.LogException(e); }
            RunEndOfFrame();
            World.ProcessDestroys();
        }
        finally
        {
            InStep = false;
            _endOfFrameRun = false;
        }
    }

    static bool _endOfFrameRun;

    /// <summary>
    /// Runs the end-of-frame routines once a frame, after the cameras rendered: the window backend calls it
    /// before it presents the frame, so what they read back is this frame's picture; otherwise the step does.
    /// </summary>
    public static void RunEndOfFrame()
    {
        if (_endOfFrameRun || !InStep) return;
        _endOfFrameRun = true;
        Routines.RunEndOfFramePhase();
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing a manual clock by <paramref name="secondsPerFrame"/> before each.</summary>
    public static void Run(int frames, ManualClock clock, double secondsPerFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(secondsPerFrame);
            Step();
        }
    }

    /// <summary>Tells every active, enabled script that the application was paused or resumed.</summary>
    public static void SendPause(bool paused)
    {
        Application.IsPaused = paused;
        World.LiveList.ForEach(static (c, p) => c.RunPause(p), paused);
    }

    /// <summary>Tells every active, enabled script that the application gained or lost focus.</summary>
    public static void SendFocus(bool focused)
    {
        Application.IsFocused = focused;
        World.LiveList.ForEach(static (c, f) => c.RunFocus(f), focused);
    }

    /// <summary>Calls OnApplicationQuit on every active, enabled script; true unless one of them called Application.CancelQuit().</summary>
    public static bool RequestQuit()
    {
        Application.QuitCancelled = false;
        World.LiveList.ForEach(static (c, _) => c.RunQuit(), 0);
        if (Application.QuitCancelled)
        {
            Application.QuitCancelled = false;
            Application.QuitRequested = false;
            return false;
        }
        Application.IsQuitting = true;
        return true;
    }

    /// <summary>Raises Application.LowMemory.</summary>
    public static void SendLowMemory() => Application.RaiseLowMemory();
}
