namespace V3D.Client;

/// <summary>Screen recording.</summary>
public sealed class ReplayManager : Singleton<ReplayManager>
{
    /// <summary>How many times the recording events are subscribed (once per enable of the root component).</summary>
    public int RecordEventSubscriptions { get; private set; }

    public void InitRecordEvent() => RecordEventSubscriptions++;

    public void Start() { }

    public void Stop() => RecordEventSubscriptions = 0;
}
