/*
 * Checks that Lua functions put into the named slots of the callback components run on the
 * matching engine events, in the right order and with errors handled. Setup boots a ScriptFixture
 * and defines a Lua log table with a note helper; a test adds noting functions to a component,
 * runs frames or calls events, and compares the log through Notes. Since entries are appended as
 * the functions run, the comparisons cover order and number of calls as well as presence. Script
 * globals are the link between the Lua chunks and the C# assertions.
 */
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Lua;

namespace V3D.Client.Tests.Script;

public class CallbackComponentTests
{
    static ScriptFixture Setup()
    {
        var f = new ScriptFixture().Boot();
        // note(x) does not log at once: it returns a function that appends x when called, whatever
        // arguments it is given, so one helper serves slots with different signatures.
        f.Host.DoString("log = {} function note(x) return function(...) log[#log + 1] = x end end");
        return f;
    }

    static string[] Notes(ScriptFixture f)
    {
        var t = (LuaTable)f.Global("log")!;
        // Lua tables count from 1, hence the range. The cast expects string entries only, so a
        // test that logs something else would fail here.
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    /// <summary>
    /// The first OnEnable is missing from the expected list because the component was enabled
    /// before its slots were filled. Toggling Enabled raises its events at once, without a frame,
    /// and destroying an enabled component raises OnDisable before OnDestroy. OnPreRender is
    /// accepted as a key here but is not raised on a common component.
    /// </summary>
    [Fact]
    public void SlotsFollowTheObjectsEvents()
    {
        using var f = Setup();
        f.Host.DoString("""
            obj = SceneObject("callbacks")
            c = obj:AddComponent(LuaCommonComponent)
            for _, k in ipairs({"Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "OnDestroy"}) do c:AddLuaFunction(k, note(k)) end
            c:AddLuaFunction("OnPreRender", note("OnPreRender"))
            """);
        f.Frame();
        var c = (LuaCommonComponent)f.Global("c")!;
        c.Enabled = false;
        c.Enabled = true;
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, Notes(f));
    }

    /// <summary>
    /// A second function under the same key replaces the first, while "update" and "NoSuchEvent"
    /// are ignored without an error. "Count" is different: it gets through the key lookup but lies
    /// past the last slot, so it raises an error that pcall hands back as false and a message. Two
    /// frames then give "second" twice.
    /// </summary>
    [Fact]
    public void KeysReplaceAreCaseSensitiveAndCountIsOutOfRange()
    {
        using var f = Setup();
        f.Host.DoString("""
            c = SceneObject("x"):AddComponent(LuaCommonComponent)
            c:AddLuaFunction("Update", note("first"))
            c:AddLuaFunction("Update", note("second"))
            c:AddLuaFunction("update", note("lower"))
            c:AddLuaFunction("NoSuchEvent", note("unknown"))
            ok, err = pcall(c.AddLuaFunction, c, "Count", note("count"))
            """);
        Assert.Equal(false, f.Global("ok"));
        Assert.Contains("outside the bounds", (string)f.Global("err")!);
        f.Frame();
        f.Frame();
        Assert.Equal(new[] { "second", "second" }, Notes(f));
    }

    [Fact]
    public void RenderComponentsShowTheBaseMethodAndTheirEvents()
    {
        using var f = Setup();
        f.Host.DoString("""
            cam = SceneObject("cam"):AddComponent(LuaRenderCamComponent)
            obj = SceneObject("obj"):AddComponent(LuaRenderObjComponent)
            cam:AddLuaFunction("Update", note("cam update"))
            obj:AddLuaFunction("OnDisable", note("obj disable"))
            cam:AddLuaFunction("OnPreRender", note("pre"))
            cam:AddLuaFunction("OnPostRender", note("post"))
            obj:AddLuaFunction("OnBecameVisible", note("visible"))
            obj:AddLuaFunction("OnBecameInvisible", note("invisible"))
            ok = pcall(function() return LuaRenderCamComponent() end)
            """);
        Assert.Equal(false, f.Global("ok")); // components have no constructor
        var cam = (LuaRenderCamComponent)f.Global("cam")!;
        var obj = (LuaRenderObjComponent)f.Global("obj")!;
        // The engine drives the common slots of both...
        f.Frame();
        obj.SceneObject.SetActive(false);
        Assert.Equal(new[] { "cam update", "obj disable" }, Notes(f));
        // ...the render events are raised by the renderer; headless nothing raises them, so they are called here.
        cam.OnPreRender();
        cam.OnPostRender();
        obj.OnBecameVisible();
        obj.OnBecameInvisible();
        Assert.Equal(new[] { "cam update", "obj disable", "pre", "post", "visible", "invisible" }, Notes(f));
    }

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so the cube at the origin is in view for
    /// two frames and then, at z = -40, is behind it. Camera events come in every frame, but
    /// visibility is raised only on a change and after the camera's own events. "image true" means
    /// that the image function got nil as its destination.
    /// </summary>
    [Fact]
    public void TheEngineRaisesTheRenderEventsOfCamerasAndObjects()
    {
        using var f = Setup();
        f.Host.DoString("""
            camObj = SceneObject("cam")
            camObj.Transform.Position = Vector3(0, 0, -10)
            c = camObj:AddComponent(Camera)
            cam = camObj:AddComponent(LuaRenderCamComponent)
            cam:AddLuaFunction("OnPreRender", note("pre"))
            cam:AddLuaFunction("OnPostRender", note("post"))
            cam:AddLuaFunction("OnRenderImage", function(s, d) log[#log + 1] = "image " .. tostring(d == nil) end)
            cube = SceneObject.CreatePrimitive(PrimitiveType.Cube)
            obj = cube:AddComponent(LuaRenderObjComponent)
            obj:AddLuaFunction("OnBecameVisible", note("visible"))
            obj:AddLuaFunction("OnBecameInvisible", note("invisible"))
            """);
        f.Frame();
        f.Frame();
        ((SceneObject)f.Global("cube")!).Transform.Position = new Vector3(0, 0, -40);
        f.Frame();
        Assert.Equal(new[] { "pre", "image true", "post", "visible", "pre", "image true", "post", "pre", "image true", "post", "invisible" }, Notes(f));
    }

    [Fact]
    public void AFailingImagePassIsRoutedAndLeavesTheDestinationAsTheFunctionLeftIt()
    {
        using var f = Setup();
        f.Module("app.lua", "return {}");
        f.Host.InitLuaObj();
        var src = new Texture2D(2, 2);
        var dst = new Texture2D(2, 2);
        // The textures are shared with Lua as globals so that the function can check that it
        // receives these very objects and not copies.
        f.State["src"] = src;
        f.State["dst"] = dst;
        f.Host.DoString("""
            handled = 0
            function __G__TRACKBACK__() handled = handled + 1 end
            cam = SceneObject("cam"):AddComponent(LuaRenderCamComponent)
            cam:AddLuaFunction("OnRenderImage", function(s, d)
              same = (s == src and d == dst)
              d:SetPixel(0, 0, Color(1, 0, 0, 1))
              error("image pass failed")
            end)
            """);
        var cam = (LuaRenderCamComponent)f.Global("cam")!;
        // The Lua error must not escape from this call. It goes to __G__TRACKBACK__ once, and the
        // red pixel written before the error stays while the rest of the destination is still
        // clear.
        cam.OnRenderImage(src, dst);
        Assert.Equal(true, f.Global("same"));
        Assert.Equal(1L, f.Int("handled"));
        Assert.Equal(Color.Red, dst.GetPixel(0, 0));
        Assert.Equal(Color.Clear, dst.GetPixel(1, 1));

        // With no function nothing reaches the destination.
        var plain = new SceneObject("plain").AddComponent<LuaRenderCamComponent>();
        var untouched = new Texture2D(2, 2);
        plain.OnRenderImage(src, untouched);
        Assert.Equal(Color.Clear, untouched.GetPixel(0, 0));
    }

    /// <summary>
    /// The scene object outlives the Lua state, so its Update slot still comes up in both later
    /// frames. The closed state is noticed before the call, and the error is logged for the first
    /// frame only, not once per frame.
    /// </summary>
    [Fact]
    public void ASlotOfAClosedStateDoesNotRunAndLogs()
    {
        using var f = Setup();
        f.Host.DoString("c = SceneObject('survivor'):AddComponent(LuaCommonComponent) c:AddLuaFunction('Update', note('u'))");
        f.Frame();
        f.Host.Stop();
        f.Frame();
        f.Frame();
        Assert.Single(f.Errors, e => e.Contains("used after its state was closed"));
    }
}
