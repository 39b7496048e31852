/*
 * Checks script calls whose arguments or results differ from the plain C# methods: rotations and
 * vectors passed as loose numbers, destroying through a transform, and JSON turned into Lua
 * tables. Most tests run a Lua chunk that leaves its results in globals and then compare those
 * from C#. Wrong calls are wrapped in pcall, which separates "no matching overload" from "wrong
 * argument type". The last test needs no Lua and reads files through an engine routine.
 */
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Lua;

namespace V3D.Client.Tests.Script;

public class RawExtensionTests
{
    [Fact]
    public void FromToRotationGivesEulerAngles()
    {
        using var f = new ScriptFixture().Boot();
        // Six numbers are two directions, from and to; equal directions give three zero angles.
        f.Host.DoString("x, y, z = Quaternion.FromToRotation(0, 0, 1, 0, 0, 1)");
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0 }, new[] { f.Global("x"), f.Global("y"), f.Global("z") });
        // Turning the z axis onto the x axis is a quarter turn about y, compared to three decimals
        // because it is computed in floating point.
        f.Host.DoString("x, y, z = Quaternion.FromToRotation(0, 0, 1, 1, 0, 0)");
        Assert.Equal(90.0, (double)f.Global("y")!, 3);
        // Two vectors are the wrong number of arguments and match no overload, while six arguments
        // with a string last match the count and fail on the type.
        f.Host.DoString("ok, err = pcall(Quaternion.FromToRotation, Vector3.Up, Vector3.Forward)");
        Assert.Equal("No matched override function FromToRotation to call", f.Global("err"));
        f.Host.DoString("ok, err = pcall(Quaternion.FromToRotation, 0, 0, 1, 0, 0, 'y')");
        Assert.Contains("number expected", (string)f.Global("err")!);
    }

    [Fact]
    public void DestroyTakesTheWholeObjectOfATransform()
    {
        using var f = new ScriptFixture().Boot();
        // Object a is destroyed through the one-argument call and b through the call with a delay;
        // even a delay of 0 selects the second path.
        f.Host.DoString("""
            a = SceneObject("a")
            b = SceneObject("b")
            EngineObject.Destroy(a.Transform)
            SceneObject.Destroy(b.Transform, 0)
            ok, err = pcall(EngineObject.Destroy)
            """);
        var a = (SceneObject)f.Global("a")!;
        var b = (SceneObject)f.Global("b")!;
        Assert.Equal("No matched override function Destroy to call", f.Global("err"));
        f.Frame();
        Assert.True(a.IsDestroyed);
        // With a delay the transform itself goes to the engine's destroy, which refuses it.
        Assert.False(b.IsDestroyed);
        Assert.Contains(f.Errors, e => e.StartsWith("a transform cannot be destroyed"));
    }

    [Fact]
    public void GlobalVectorsAsFourNumbers()
    {
        using var f = new ScriptFixture().Boot();
        // The first argument stands where a shader would be: nil is accepted there and 5 is
        // refused by type. Leaving out the fourth component fails on the argument count instead.
        f.Host.DoString("""
            Shader.SetGlobalVector(nil, "_Wind", 1, 2, 3, 4)
            x, y, z, w = Shader.GetGlobalVector("_Wind")
            ok, err = pcall(Shader.SetGlobalVector, nil, "_Wind", 1, 2, 3)
            ok2, err2 = pcall(Shader.SetGlobalVector, 5, "_Wind", 1, 2, 3, 4)
            """);
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_Wind"));
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0 }, new[] { f.Global("x"), f.Global("y"), f.Global("z"), f.Global("w") });
        Assert.Equal("No matched override function SetGlobalVector to call", f.Global("err"));
        Assert.Contains("Shader expected", (string)f.Global("err2")!);
    }

    [Fact]
    public void ParseJsonToLuaBuildsNestedTables()
    {
        using var f = new ScriptFixture().Boot();
        f.Host.DoString("""
            local t = V3DClient.JsonConverter.ParseJsonToLua('{"a":[1,null,{"b":2.5}],"c":"t","d":{"e":true}}')
            a1, a2, b, c, e = t.a[1], t.a[2], t.a[3].b, t.c, t.d.e
            isInt = math.type(a1) == "integer" and math.type(b) == "float"
            top = V3DClient.JsonConverter.ParseJsonToLua('[5, "x"]')
            n = V3DClient.JsonConverter.ParseJsonToLua(12)
            broken = V3DClient.JsonConverter.ParseJsonToLua('{"a": {"b": 1')
            count = select("#", V3DClient.JsonConverter.ParseJsonToLua('{"a": 1,'))
            surrogateKey = V3DClient.JsonConverter.ParseJsonToLua('{"\\ud800": 1}')
            surrogateValue = select("#", V3DClient.JsonConverter.ParseJsonToLua('["a\\udc00"]'))
            badUtf8 = V3DClient.JsonConverter.ParseJsonToLua('{"a": "\xff\xfe"}')
            ok, err = pcall(V3DClient.JsonConverter.ParseJsonToLua, {})
            """);
        Assert.Equal(1L, f.Global("a1"));
        // The JSON null leaves a gap at index 2, and the object after it keeps index 3, where 2.5
        // is found.
        Assert.Null(f.Global("a2"));
        Assert.Equal(2.5, f.Global("b"));
        Assert.Equal("t", f.Global("c"));
        Assert.Equal(true, f.Global("e"));
        Assert.Equal(true, f.Global("isInt"));
        Assert.Equal(5L, ((LuaTable)f.Global("top")!)[1]);
        Assert.Equal(12L, f.Global("n"));
        Assert.Null(f.Global("broken"));
        // Malformed text returns no values at all, not a nil.
        Assert.Equal(0L, f.Global("count"));
        Assert.Null(f.Global("surrogateKey"));
        Assert.Equal(0L, f.Global("surrogateValue"));
        Assert.Null(f.Global("badUtf8"));
        Assert.Equal(false, f.Global("ok"));
        // Failed parses must not leave half-built tables on the Lua stack.
        Assert.Equal(0, f.StackTop);
    }

    [Fact]
    public void GetFileDataAsyncDeliversOnTheMainThreadThroughARoutine()
    {
        using var f = new ScriptFixture();
        var root = new SceneObject("_AppRoot").AddComponent<LuaRoutineTests.Holder>();
        // This delegate is static, so the finally block clears it; otherwise later tests could
        // start routines on this test's object.
        AppInterface.StartRoutine = root.StartRoutine;
        try
        {
            var file = f.Dir.Write("data.txt", "payload");
            byte[]? got = null, missing = null;
            int thread = -1;
            FileUtils.GetFileDataAsync(file, b => { got = b; thread = Environment.CurrentManagedThreadId; });
            FileUtils.GetFileDataAsync(f.Dir["none.txt"], b => missing = b);
            // The callback must not run inside the call itself; it arrives in a later frame.
            Assert.Null(got);
            // The reads finish in their own time, so frames are stepped until both callbacks came,
            // with a bound that makes a lost callback fail the test instead of hanging it.
            for (int i = 0; i < 10_000 && (got == null || missing == null); i++) f.Frame();
            Assert.Equal("payload"u8.ToArray(), got);
            // A file that does not exist gives an empty array, while null would mean that the
            // callback never ran.
            Assert.Empty(missing!);
            Assert.Equal(EngineLog.MainThreadId, thread);
        }
        finally
        {
            AppInterface.StartRoutine = null;
        }
    }
}
