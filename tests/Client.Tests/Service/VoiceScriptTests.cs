using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Sdk.Voice;

namespace V3D.Client.Tests.Service;

/// <summary>The voice manager as the scripts see it, across a restart of the scripts.</summary>
public sealed class VoiceScriptTests : IDisposable
{
    // The first start joins a room and sets the callbacks; the start after the restart (the engine is ready by then) sets none.
    const string App = """
        local app = {}
        local vm = V3DClient.VoiceManager.GetInstance()
        function app.Start()
          if vm:IsEngineReady() then print("second start") return end
          vm:SetJoinRoomCompleteCallback(function(b, code, room, member)
            print("join " .. tostring(b) .. " " .. code .. " " .. room .. " " .. member)
          end)
          vm:SetMemberVoiceCallback(function(members, count)
            print("members " .. count .. ": " .. table.concat(members, ","))
          end)
          vm:SetMemberSpeakingCallback(function(b) print("speaking " .. tostring(b)) end)
          vm:InitEngine("app", "key", 0)
          print("join asked " .. vm:JoinTeamRoom("squad", 1000))
        end
        function app.Update() end
        return app
        """;

    readonly string mScript = Path.Combine(Path.GetTempPath(), "v3d-voice-" + Guid.NewGuid().ToString("N") + ".json");

    public VoiceScriptTests()
    {
        File.WriteAllText(mScript, """
            { "latencyMs": 0, "firstMemberId": 40,
              "rooms": { "squad": { "members": [ { "id": 7, "talk": [[0.1, 0.5]] }, { "id": 8, "talk": [[0.1, 9]] } ] } } }
            """);
        VoiceEngine.Configure(mScript);
    }

    public void Dispose()
    {
        VoiceEngine.Configure(null);
        File.Delete(mScript);
    }

    [Fact]
    public void Script_callbacks_get_the_notifications_and_those_of_a_replaced_state_are_never_called()
    {
        using var c = new GameStateTests.RawClient(App);
        c.H.Boot();
        for (int i = 0; i < 3; i++) c.H.Frame();
        Assert.Contains("join asked 0", c.Lines);
        VoiceManager.Instance.Engine!.WaitIdle();
        for (int i = 0; i < 10; i++) c.H.Frame(); // 0.22 s into the room: both members speak
        var voice = c.Lines.Where(l => l.StartsWith("join ") && !l.StartsWith("join asked") || l.StartsWith("members") || l.StartsWith("speaking")).ToArray();
        Assert.Equal(new[] { "join true 1 squad 40", "members 2: 7,1,8,1", "speaking true" }, voice);

        var first = ScriptManager.Instance.GetLuaState()!;
        AppDelegate.Instance.Restart();
        c.H.Log.Clear();
        for (int i = 0; i < 20; i++) c.H.Frame(); // member 7 falls silent while the old state is closed and the new one runs
        Assert.True(first.IsClosed);
        Assert.Contains("second start", c.Lines);
        Assert.DoesNotContain(c.Lines, l => l.StartsWith("members") || l.StartsWith("speaking"));
        Assert.DoesNotContain(c.H.Log, e => e.type is LogType.Error or LogType.Exception);
        Assert.Equal(new[] { 7, 8 }, VoiceManager.Instance.MemberStates.Keys.Order());
        Assert.Equal(0, VoiceManager.Instance.MemberStates[7]);
        Assert.True(VoiceManager.Instance.IsMemberSpeaking());
    }
}
