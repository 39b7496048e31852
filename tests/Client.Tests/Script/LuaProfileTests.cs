/*
 * Checks how the extra Lua libraries are opened for a new state, and how a LuaProfile started from
 * a script or from C# installs its hook, writes reports and lets go again. The tests boot a real
 * host and read the outcome back through Lua's debug library or the saved files. They touch static
 * state, so each one that changes it puts it back in a finally block.
 */
using V3D.Engine;
using V3D.Lua;
using V3D.Native;

namespace V3D.Client.Tests.Script;

public class LuaProfileTests
{
    [Fact]
    public void Extra_libraries_open_once_per_state_after_the_classes_are_registered()
    {
        using var f = new ScriptFixture();
        var seen = new List<(IntPtr State, object? ClassesThere)>();
        var before = LuaBinder.ExtensionLibraries;
        // Cleared so that the non-null value read after Boot must have been set by the boot
        // itself.
        LuaBinder.ExtensionLibraries = null;
        try
        {
            f.Boot();
            var open = LuaBinder.ExtensionLibraries;
            Assert.NotNull(open);
            Assert.Equal(true, f.State.DoString($"return debug.getregistry()['{LuaExtDll.OpenedKey}']")[0]);
            // The recorder wraps the real opener and still calls it, as the registry key is
            // checked again on the second state.
            LuaBinder.ExtensionLibraries = s => { seen.Add((s.Handle, s.DoString("return V3DClient.LuaProfile ~= nil")[0])); open!(s); };
            // a restart makes a new state, registered and extended again
            f.Host.Stop();
            f.Boot();
            // One entry only: the first boot ran before the recorder was in place, and the second
            // opened the libraries once.
            Assert.Equal(new[] { (f.State.Handle, (object?)true) }, seen);
            Assert.Equal(true, f.State.DoString($"return debug.getregistry()['{LuaExtDll.OpenedKey}']")[0]);
        }
        finally { LuaBinder.ExtensionLibraries = before; }
    }

    [Fact]
    public void Scripts_profile_their_state_and_two_saves_in_a_frame_keep_both_reports()
    {
        using var f = new ScriptFixture().Boot();
        // No frame is stepped in this test, so both names carry the same frame count and the
        // second save needs the _2 suffix.
        string first = AssetConfig.PersistentDataPath + "profile_" + Time.FrameCount + ".txt";
        string second = AssetConfig.PersistentDataPath + "profile_" + Time.FrameCount + "_2.txt";
        try
        {
            f.State.DoString("""
                local p = V3DClient.LuaProfile.GetInstance()
                function work(n) local s = 0 for i = 1, n do s = s + i end return s end
                p:Start()
                for i = 1, 7 do work(10) end
                p:OnFrameEnd()
                p:AddUserData('scene', 'town')
                p:Stop()
                p:Save()
                p:AddUserData('again', 'yes')
                p:Save()
                other = V3DClient.LuaProfile()
                """, "prof");
            Assert.Empty(f.Errors);
            Assert.NotSame(LuaProfile.Instance, f.Global("other"));
            var text = File.ReadAllText(first);
            Assert.Contains("\n7\t", text);
            Assert.Contains("[string \"prof\"]:2", text);
            Assert.Contains("scene\ttown", text);
            Assert.DoesNotContain("again", text);
            Assert.Contains("again\tyes", File.ReadAllText(second));
            Assert.Null(f.State.DoString("return debug.gethook()")[0]);
        }
        finally
        {
            File.Delete(first);
            File.Delete(second);
            LuaProfile.Instance.Dispose();
            LuaProfile.DestroyInstance();
        }
    }

    /// <summary>
    /// Not inlined, so the only reference to the profile dies with this method's stack frame and
    /// the collection below can finalize it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void StartAndDrop() => new LuaProfile().Start();

    [Fact]
    public void A_collected_profile_releases_its_profiler_and_the_hook_goes()
    {
        using var f = new ScriptFixture().Boot();
        StartAndDrop();
        Assert.Equal("external hook", f.State.DoString("return debug.gethook()")[0]);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The state runs some more Lua after the finalizer, and only then is the hook expected to
        // be gone.
        f.State.DoString("local x = tostring(1)");
        Assert.Null(f.State.DoString("return debug.gethook()")[0]);
    }
}
