namespace V3D.Sdk;

/// <summary>The host activity with the publisher's service and the device functions, made current.</summary>
public sealed class SimulatedDevice : IDisposable
{
    public SimulatedDevice(string dataFolder, string rootObjectName = "_AppRoot")
    {
        Activity = new HostActivity(rootObjectName);
        Sdk = new PublisherSdk(Activity, Path.Combine(dataFolder, "gallery"));
        Device = new DeviceServices(Activity, dataFolder);
        CameraPermission = new CameraPermissionDialog();
        HostActivity.Current = Activity;
    }

    public HostActivity Activity { get; }
    public PublisherSdk Sdk { get; }
    public DeviceServices Device { get; }
    /// <summary>The camera permission dialog; the user grants what is asked.</summary>
    public CameraPermissionDialog CameraPermission { get; }

    /// <summary>Waits until the service and the UI thread have done everything asked so far.</summary>
    public void WaitIdle()
    {
        Sdk.WaitIdle();
        Activity.WaitUiIdle();
    }

    public void Dispose()
    {
        Sdk.Dispose();
        Activity.Dispose();
    }
}
