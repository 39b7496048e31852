/*
 * Checks when the background heartbeat thread sends, sleeps, pauses and stops, with time moved by
 * hand so that long intervals pass at once. A test usually connects through Connected, sets the
 * heartbeat up, then alternates Parked with an advance of the shared manual clock. Parked comes
 * before an advance so that the advance ends a sleep that has already begun. Two counts are
 * compared: the thread's cycles, which also grow on a wake that sends nothing, and the beats the
 * server has received.
 */
using V3D.Engine;
using V3D.GameServer;

namespace V3D.Client.Tests.Net;

/// <summary>The background heartbeat on a manual monotonic clock, counted by a real game server.</summary>
public class HeartbeatTests
{
    readonly ManualMonotonicClock _clock = new();

    static void Until(Func<bool> condition, string what) => Assert.True(NetFixture.WaitUntil(condition), what);

    // Waits until the heartbeat thread sleeps after cycle n.
    void Parked(NetManager net, int cycles)
    {
        // The cycle count alone is not enough: the thread may have counted its cycle and not be
        // asleep yet, so one waiter on the clock is required too.
        Until(() => net.HeartBeatCycles >= cycles && _clock.Waiting == 1, "heartbeat cycle " + cycles);
        Assert.Equal(cycles, net.HeartBeatCycles);
    }

    (NetFixture F, GameServer.GameServer Server, long Id) Connected(bool start = true)
    {
        var f = new NetFixture(_clock, start);
        if (!start) return (f, f.Server(), 0);
        var server = f.Server();
        long id = f.Connect(server.Port);
        Assert.True(f.Pump(() => f.HasEvent("connect " + id + " true")));
        return (f, server, id);
    }

    [Fact]
    public void BeatsGoOutEveryIntervalUntilTheDurationHasPassed()
    {
        var (f, server, id) = Connected();
        using var _ = f;
        var net = f.Net;
        f.Run($"net:SetBackGroundHeartBeatInfo({id}, 1) net:SetBackGroundHeartBeatEnable(true, 5, 12)");
        Until(() => server.Heartbeats == 1, "first beat at once");
        Parked(net, 1);
        _clock.Advance(TimeSpan.FromSeconds(5));
        Until(() => server.Heartbeats == 2, "beat at 5 s");
        Parked(net, 2);
        _clock.Advance(TimeSpan.FromSeconds(5));
        Until(() => server.Heartbeats == 3, "beat at 10 s");
        Parked(net, 3);
        _clock.Advance(TimeSpan.FromSeconds(5)); // 15 s: past the duration, the thread wakes and sends nothing
        Parked(net, 4);
        Assert.Equal(3, server.Heartbeats);

        // switching on while on counts the duration from now, and keeps the sleep in progress
        f.Run("net:SetBackGroundHeartBeatEnable(true, 5, 12)");
        // Switched on at 15 s, the new duration reaches to 27 s, but the sleep begun at 15 s still
        // ends at 20 s, so no beat goes out at the switch itself.
        Assert.Equal(3, server.Heartbeats);
        _clock.Advance(TimeSpan.FromSeconds(5));
        Until(() => server.Heartbeats == 4, "beat after switching on again");
        Parked(net, 5);
        // every beat was exactly four zero bytes on the heartbeat command: nothing else reached the server
        Assert.Equal(server.Heartbeats, server.FramesReceived);
        Assert.False(f.HasEvent("recv"));
    }

    [Fact]
    public void SwitchingOffEndsTheSleepAndSwitchingOnBeatsAtOnce()
    {
        var (f, server, id) = Connected();
        using var _ = f;
        var net = f.Net;
        f.Run($"net:SetBackGroundHeartBeatInfo({id}, 1) net:SetBackGroundHeartBeatEnable(true, 5, 600)");
        Parked(net, 1);
        Until(() => server.Heartbeats == 1, "first beat");

        f.Run("net:SetBackGroundHeartBeatEnable(false, 0, 0)");
        // Reaching this state first means the 60 s pass while the thread is paused; otherwise the
        // advance could end the old 5 s sleep instead.
        Until(() => net.HeartBeatWaitingForEnable, "waits for the switch");
        _clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1, server.Heartbeats);

        f.Run("net:SetBackGroundHeartBeatEnable(true, 5, 600)");
        Until(() => server.Heartbeats == 2, "beat at once after switching on");
        Parked(net, 2);

        // off and on again within one sleep: the next cycle sends without waiting
        f.Run("net:SetBackGroundHeartBeatEnable(false, 0, 0) net:SetBackGroundHeartBeatEnable(true, 5, 600)");
        // The clock has not moved since the previous beat, so only the switch can have cut the 5 s
        // sleep short.
        Until(() => server.Heartbeats == 3, "beat without waiting the interval");
        Parked(net, 3);
    }

    [Fact]
    public void ADurationOfZeroSendsNothingAndWakesEveryInterval()
    {
        var (f, server, id) = Connected();
        using var _ = f;
        f.Run($"net:SetBackGroundHeartBeatInfo({id}, 1) net:SetBackGroundHeartBeatEnable(true, 1, 0)");
        for (int i = 1; i <= 3; i++)
        {
            Parked(f.Net, i);
            _clock.Advance(TimeSpan.FromSeconds(1));
        }
        // A fourth cycle after three advances proves that the thread kept running, so the zero
        // below means it chose not to send.
        Parked(f.Net, 4);
        Assert.Equal(0, server.Heartbeats);
    }

    [Fact]
    public void StopDuringASleepReturnsWithoutWaitingForTheInterval()
    {
        var (f, _, id) = Connected();
        using var fixture = f;
        f.Run($"net:SetBackGroundHeartBeatInfo({id}, 1) net:SetBackGroundHeartBeatEnable(true, 3600, 7200)");
        Parked(f.Net, 1);
        // the manual clock never moves: only an interrupted sleep lets Stop return
        var stop = new Thread(() => f.Net.Stop());
        stop.Start();
        Assert.True(stop.Join(TimeSpan.FromSeconds(10)), "Stop waited for the heartbeat's sleep");
        Assert.False(f.Net.IsStarted);
    }

    [Fact]
    public void SwitchedOnBeforeStartBeatsAsSoonAsTheThreadExists()
    {
        var (f, _, _) = Connected(start: false);
        using var _f = f;
        f.Net.SetBackGroundHeartBeatEnable(true, 5, 60);
        f.Start();
        // No connection or heartbeat target is set here, so the cycle count is the evidence: cycle
        // 1 without an advance shows that the earlier switch was kept.
        Parked(f.Net, 1);
    }

    [Fact]
    public void SettingsKeptOverARestartNeverReachANewConnection()
    {
        var (f, server, id) = Connected();
        using var _ = f;
        f.Run($"net:SetBackGroundHeartBeatInfo({id}, 1) net:SetBackGroundHeartBeatEnable(true, 1, 600)");
        Until(() => server.Heartbeats == 1, "first beat");
        Parked(f.Net, 1);

        // a restart: network first, then a new Lua state
        f.Net.Stop();
        f.S.Host.Stop();
        f.S.Boot();
        f.Start();
        long again = f.Connect(server.Port);
        Assert.NotEqual(id, again);
        Assert.True(f.Pump(() => f.HasEvent("connect " + again + " true")));
        // Taken as a base, so the checks below hold whether or not a restart resets the counter.
        int cycles = f.Net.HeartBeatCycles;
        _clock.Advance(TimeSpan.FromSeconds(1));
        Parked(f.Net, cycles + 1);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Parked(f.Net, cycles + 2);
        // Two more cycles ran on the kept 1 s interval, yet the count is still the beat from
        // before the restart, because the settings name the old id.
        Assert.Equal(1, server.Heartbeats);
    }
}
