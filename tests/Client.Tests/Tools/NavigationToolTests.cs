/*
 * Runs Lua chunks that call the navigation functions of GameTool and checks what the scripts get
 * back. Most calls work on the static NavMesh.Active, which a test either sets from Islands or has
 * built from tagged scene objects. The fixture supplies the Lua state and the frames that agents
 * and asynchronous builds need to move on. Since the active mesh is shared, it is cleared before
 * the fixture boots and again when a test ends.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Navigation;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Tools;

/// <summary>The scripts' navigation calls over the scene's active mesh.</summary>
public sealed class NavigationToolTests : IDisposable
{
    readonly ScriptFixture _f = new();

    public NavigationToolTests()
    {
        NavMesh.Active = null;
        _f.Boot();
    }

    public void Dispose()
    {
        NavMesh.Active = null;
        _f.Dispose();
    }

    /// <summary>
    /// Returns the chunk's results in order. Lua integers arrive as long and other numbers as
    /// double, which is why the expected arrays mix 2L and 5.0.
    /// </summary>
    object?[] Lua(string chunk) => _f.State.DoString(chunk);

    /// <summary>
    /// Runs the code under pcall and returns the error text, or null when the call succeeds.
    /// </summary>
    string? Try(string lua)
    {
        var r = Lua($"local ok, e = pcall(function() {lua} end) return ok and '' or tostring(e)");
        return r[0] as string is { Length: > 0 } e ? e : null;
    }

    /// <summary>Two raised floors, 4x4 each at height 5, apart from each other.</summary>
    static NavMesh Islands()
    {
        // The floors cover x 0 to 4 and x 10 to 14, so a 6-metre gap keeps a path from crossing
        // unless a link is added.
        Vector3[] v =
        [
            new(0, 5, 0), new(4, 5, 0), new(0, 5, 4), new(4, 5, 4),
            new(10, 5, 0), new(14, 5, 0), new(10, 5, 4), new(14, 5, 4),
        ];
        return NavMesh.Build(v, [0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7]);
    }

    /// <summary>
    /// CalculatePath takes x and z for both ends and no height, and the points it returns carry the
    /// mesh's height 5. A target on the other floor, a target in the gap and a missing mesh all
    /// give false, not an empty table.
    /// </summary>
    [Fact]
    public void PathOnRaisedGroundCarriesItsHeightsAndAnotherIslandGivesFalse()
    {
        NavMesh.Active = Islands();
        var r = Lua("local t = V3DClient.GameTool.CalculatePath(0.5, 0.5, 3.5, 3.2) return #t, t[1].x, t[1].y, t[1].z, t[#t].x, t[#t].y, t[#t].z");
        // Rounded because a float such as 3.2 is not exactly 3.2 once widened to double.
        Assert.Equal(new object?[] { 2L, 0.5, 5.0, 0.5, 3.5, 5.0, 3.2 }, r.Select(o => o is double d ? Math.Round(d, 4) : o));
        Assert.Equal(false, Lua("return V3DClient.GameTool.CalculatePath(0.5, 0.5, 12, 2)")[0]);
        Assert.Equal(false, Lua("return V3DClient.GameTool.CalculatePath(0.5, 0.5, 7, 2)")[0]);
        NavMesh.Active = null;
        Assert.Equal(false, Lua("return V3DClient.GameTool.CalculatePath(0.5, 0.5, 3.5, 3.2)")[0]);
    }

    [Fact]
    public void TheScriptsLinkIslandsAndSendAnAgentAcross()
    {
        NavMesh.Active = Islands();
        // link and agent are left global on purpose of use: the later chunks in this test read
        // them again. The path has four points: the start, the two ends of the link and the
        // target.
        var r = Lua("""
            local d = NavMeshLinkData()
            d.StartPosition = Vector3(3.8, 5, 2)
            d.EndPosition = Vector3(10.2, 5, 2)
            d.Bidirectional = true
            link = NavMesh.AddLink(d)
            local t = V3DClient.GameTool.CalculatePath(0.5, 0.5, 12, 2)
            local go = SceneObject("walker")
            go.Transform.Position = Vector3(1, 5, 1)
            agent = go:AddComponent(NavMeshAgent)
            agent.Speed = 5
            return #t, link.Valid, agent:SetDestination(Vector3(12, 5, 2)), agent.RemainingDistance > 10, NavMesh.LinkCount
            """);
        Assert.Equal(new object?[] { 4L, true, true, true, 1L }, r);
        // Steps frames until the agent has used up its path. The limit of 300 turns an agent that
        // gets stuck into a failed assertion and not an endless loop.
        for (int i = 0; i < 300 && (bool)Lua("return agent.HasPath")[0]!; i++) _f.Frame();
        Assert.Equal(new[] { 12.0, 5.0, 2.0 }, Lua("local p = agent.Transform.Position return p.x, p.y, p.z").Select(o => Math.Round((double)o!, 3)));
        Assert.Equal(0L, Lua("NavMesh.RemoveLink(link) return NavMesh.LinkCount")[0]);
    }

    /// <summary>
    /// The argument count is checked when the overload is chosen, the argument types after that, so
    /// the two mistakes give different messages.
    /// </summary>
    [Theory]
    [InlineData("V3DClient.GameTool.CalculatePath(1, 2, 3)", "No matched override function CalculatePath to call")]
    [InlineData("V3DClient.GameTool.CalculatePath(1, 2, 3, 4, 5)", "No matched override function CalculatePath to call")]
    [InlineData("V3DClient.GameTool.CalculatePath(1, 2, 'x', 4)", "number expected")]
    public void CalculatePathRefusesWrongArguments(string call, string error)
    {
        NavMesh.Active = Islands();
        Assert.Contains(error, Try(call));
    }

    /// <summary>
    /// A query returns its success flag followed by the out values as plain numbers. On failure the
    /// out values are still there, as zeros, so a script has to look at the flag first.
    /// </summary>
    [Fact]
    public void QueriesReturnTheirResultThenTheOutValues()
    {
        NavMesh.Active = Islands();
        // The point is 2 above the floor: a search distance of 3 reaches it, a distance of 0 does
        // not.
        var r = Lua("return V3DClient.GameTool.NavMeshSamplePosition(2, 7, 2, 3)");
        Assert.Equal(new object?[] { true, 2.0, 5.0, 2.0 }, r);
        Assert.Equal(new object?[] { false, 0.0, 0.0, 0.0 }, Lua("return V3DClient.GameTool.NavMeshSamplePosition(2, 7, 2, 0)"));

        // The ray starts at x = 1 and leaves the floor at its edge x = 4, a distance of 3. The
        // second ray ends inside the floor, meets no edge and gives false.
        r = Lua("return V3DClient.GameTool.NavMeshRaycastPath(1, 5, 1.3, 9, 5, 1.3)");
        Assert.Equal(true, r[0]);
        Assert.Equal(4.0, (double)r[1]!, 3);
        Assert.Equal(1.3, (double)r[2]!, 3);
        Assert.Equal(3.0, (double)r[3]!, 3);
        Assert.Equal(1L, r[4]);
        Assert.Equal(new object?[] { false, 0.0, 0.0, 0.0, 0L }, Lua("return V3DClient.GameTool.NavMeshRaycastPath(1, 5, 1.3, 2, 5, 2.1)"));

        r = Lua("return V3DClient.GameTool.NavMeshFindClosestEdge(1, 5, 3.5)");
        // The point at z = 3.5 is nearest to the edge z = 4: the hit is x 1, z 4 at distance 0.5,
        // and the normal (0, -1) points back into the floor.
        Assert.Equal(new object?[] { true, 1.0, 4.0, 0.5, 0.0, -1.0 }, r.Select(o => o is double d ? Math.Round(d, 4) : o));
        NavMesh.Active = null;
        Assert.Equal(new object?[] { false, 0.0, 0.0, 0.0, 0.0, 0.0 }, Lua("return V3DClient.GameTool.NavMeshFindClosestEdge(1, 5, 3)"));
    }

    /// <summary>
    /// Makes a square floor whose corner, not its centre, lies at the given position. The tag
    /// component is what offers the mesh to the builder.
    /// </summary>
    static void Floor(float size, Vector3 at)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(0, 0, 0), new(size, 0, 0), new(0, 0, size), new(size, 0, size)]);
        mesh.Triangles = [0, 2, 1, 1, 2, 3];
        var go = new SceneObject("floor");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<NavMeshSourceTag>();
    }

    /// <summary>
    /// The first call finds no builder and returns false without touching the active mesh. The
    /// second one succeeds, so a failed lookup is not remembered.
    /// </summary>
    [Fact]
    public void BuildNavMeshLooksTheBuilderUpUntilItExistsAndBuildsBothWays()
    {
        Floor(4, new Vector3(0, 2, 0));
        Assert.Equal(false, Lua("return V3DClient.GameTool.BuildNavMesh()")[0]);
        Assert.Null(NavMesh.Active);

        var builder = new SceneObject(GameToolNavBuilderName).AddComponent<LocalNavMeshBuilder>();
        Assert.Equal(true, Lua("return V3DClient.GameTool.BuildNavMesh()")[0]);
        var first = NavMesh.Active;
        Assert.NotNull(first);
        Assert.True(first!.SampleVertical(1, 1, out var hit));
        Assert.Equal(2f, hit.Position.y, 4);

        // the asynchronous build runs off the frame and is handed over on a later frame
        Floor(4, new Vector3(4, 2, 0));
        Assert.Equal(true, Lua("return V3DClient.GameTool.BuildNavMesh(true)")[0]);
        // True means only that the build was started: the old mesh stays active until the result
        // is handed over.
        Assert.Same(first, NavMesh.Active);
        var pending = builder.PendingBuild!;
        // Waits for the background work before stepping a frame, because a frame that came too
        // early would have nothing to hand over.
        Assert.True(SpinWait.SpinUntil(() => pending.IsCompleted, TimeSpan.FromSeconds(30)));
        _f.Frame();
        Assert.NotSame(first, NavMesh.Active);
        // x = 6 lies on the second floor, which covers x 4 to 8, so the new mesh includes what was
        // added after the first build.
        Assert.True(NavMesh.Active!.SampleVertical(6, 1, out _));
        Assert.Null(builder.PendingBuild);
    }

    /// <summary>
    /// The cube covers x 0 to 2 and z 0 to 2 with its top at height 2. Inside that square the
    /// ground is gone, and beside it, at x = -1, the ground is still at 0.
    /// </summary>
    [Fact]
    public void ASolidCutsTheGroundUnderItAndARebuildFollowsItWhenItMoves()
    {
        static SceneObject Tagged(PrimitiveType kind, Vector3 at, Vector3 scale)
        {
            var go = SceneObject.CreatePrimitive(kind);
            go.Transform.Position = at;
            go.Transform.LocalScale = scale;
            go.AddComponent<NavMeshSourceTag>();
            return go;
        }
        Tagged(PrimitiveType.Plane, Vector3.Zero, new Vector3(2, 1, 2));
        var cube = Tagged(PrimitiveType.Cube, new Vector3(1, 1, 1), new Vector3(2, 2, 2));
        new SceneObject(GameToolNavBuilderName).AddComponent<LocalNavMeshBuilder>();
        Assert.Equal(true, Lua("return V3DClient.GameTool.BuildNavMesh()")[0]);
        var mesh = NavMesh.Active!;
        Assert.True(mesh.SampleVertical(1, 1, out var top));
        Assert.Equal(2f, top.Position.y, 4); // only the cube's top is left there
        Assert.True(mesh.SampleVertical(-1, 1, out var ground));
        Assert.Equal(0f, ground.Position.y, 4);
        // Adds up the path's length from (-3, 1) to (5, 1) over x and z, leaving height out.
        float Around() => (float)(double)Lua("local t = V3DClient.GameTool.CalculatePath(-3, 1, 5, 1) local l = 0 " +
            "for i = 2, #t do l = l + math.sqrt((t[i].x - t[i-1].x)^2 + (t[i].z - t[i-1].z)^2) end return l")[0]!;
        // From the start to a corner of the cube is 3 across and 1 aside, so √10, then 2 along its
        // side and √10 again: about 8.325 against 8 in a straight line.
        Assert.Equal(2 * MathF.Sqrt(10) + 2, Around(), 3); // by the corners of the cut cell

        // The cube now stands at z = -7, clear of the line z = 1. The mesh follows only with the
        // rebuild below, after which the straight 8 metres are open again.
        cube.Transform.Position = new Vector3(5, 1, -7);
        Assert.Equal(true, Lua("return V3DClient.GameTool.BuildNavMesh()")[0]);
        Assert.Equal(8f, Around(), 3);
    }

    /// <summary>
    /// Taken from GameTool itself, so the builder objects made here keep the name that BuildNavMesh
    /// looks up.
    /// </summary>
    const string GameToolNavBuilderName = GameTool.NavBuilderName;
}
