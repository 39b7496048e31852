/*
 * Turns the command line into a run of the client and an exit code. Bad arguments give 2, a window
 * that fails to open or an escaped exception gives 1, and otherwise the frame loop's own result is
 * returned. The window opens before the app starts, because Start expects the screen size to be
 * set.
 */
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Host;

// The first frame's database and crypto libraries get ready on another thread while this one starts the engine.
V3D.Client.StartupWarmup.Begin();
HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("v3dclient: " + e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

RaylibWindow? window = null;
try
{
    if (!options.Headless)
    {
        try
        {
            window = RaylibWindow.Open(Screen.Width, Screen.Height, "v3dclient", options.ScreenshotPath);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("v3dclient: " + e.Message);
            return 1;
        }
    }
    // Start invokes this callback once the start scene exists and before it loads
    // scenes/start.json.
    var app = new HostApp(options, root =>
    {
        root.AddComponent<V3D.Client.V3DClient>();
        DeviceScene.Add();
    })
    {
        WakeForResults = static () => V3D.Client.GameStateMachine.Instance.CurrentState is not V3D.Client.RunningState,
        NextFrameNow = static () => V3D.Client.GameStateMachine.Instance.CurrentState is V3D.Client.LoadingState { LoadFinished: true },
    };
    app.Start();
    // With a null window, Run paces the frames itself by sleeping.
    return app.Run(window == null ? null : new RaylibHostWindow(window));
}
catch (Exception e)
{
    Console.Error.WriteLine("v3dclient: " + e);
    return 1;
}
finally
{
    window?.Dispose();
}
