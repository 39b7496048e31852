/*
 * Exercises navigation agents and off-mesh links on small floors built from unit squares. Floor
 * appends triangles to shared lists, Islands and the wall test make the built mesh the active one,
 * and agents then find it through NavMesh.Active, so the mesh has to be set before a destination
 * is. Links are also registered through the static NavMesh, which is why the component test can
 * follow them by count alone. Movement and the effects of destruction are checked after calls to
 * Frame.
 */
using V3D.Engine.Navigation;

namespace V3D.Engine.Tests.Navigation;

public class AgentAndLinkTests : EngineTest
{
    /// <summary>Unit squares over [x0, x1] x [0, h] at height y.</summary>
    static void Floor(List<Vector3> v, List<int> t, int x0, int x1, int h, float y = 0, Func<int, int, bool>? open = null)
    {
        // b is the index of this floor's first vertex, which lets a second call append to the same
        // lists. A row of w squares needs w + 1 vertices.
        int w = x1 - x0, b = v.Count;
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++) v.Add(new Vector3(x0 + x, y, z));
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                // The filter receives world x but a z counted from 0. A refused square keeps its
                // vertices, so the index arithmetic stays regular.
                if (open != null && !open(x0 + x, z)) continue;
                // a is the near left corner and c the one a row further. The second island starts
                // after 25 vertices, so its first square has a = 25 and c = 30.
                int a = b + z * (w + 1) + x, c = a + w + 1;
                t.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
    }

    /// <summary>Two islands, x 0..4 and x 6..10, with a gap between.</summary>
    static NavMesh Islands()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        Floor(v, t, 0, 4, 4);
        Floor(v, t, 6, 10, 4);
        return NavMesh.Active = NavMesh.Build(v.ToArray(), t.ToArray());
    }

    /// <summary>
    /// Each end lies 0.2 inside its island's edge, at x = 4 and x = 6. Keep the returned instance
    /// if the link has to be removed later.
    /// </summary>
    static NavMeshLinkInstance Bridge(bool both, int area = 0) => NavMesh.AddLink(new NavMeshLinkData
    {
        StartPosition = new Vector3(3.8f, 0, 2),
        EndPosition = new Vector3(6.2f, 0, 2),
        Bidirectional = both,
        Area = area,
    });

    [Fact]
    public void PathsTakeLinksTheWayTheyLeadAndLoseThemWhenRemoved()
    {
        var mesh = Islands();
        var corners = new List<Vector3>();
        var links = new List<int>();
        Vector3 a = new(1, 0, 1), b = new(9, 0, 3);
        Assert.False(mesh.CalculatePath(a, b, corners));

        var one = Bridge(both: false);
        Assert.True(mesh.CalculatePath(a, b, corners, NavMesh.AllAreas, links));
        // The links list holds indices into corners: entry k says that the leg from corners[k] to
        // corners[k + 1] crosses a link instead of the floor.
        int k = Assert.Single(links);
        Assert.Equal(new Vector3(3.8f, 0, 2), corners[k]);
        Assert.Equal(new Vector3(6.2f, 0, 2), corners[k + 1]);
        Assert.Equal((a, b), (corners[0], corners[^1]));
        Assert.False(mesh.CalculatePath(b, a, corners), "a one-way link leads one way");

        NavMesh.RemoveLink(one);
        Assert.False(one.Valid);
        Assert.False(mesh.CalculatePath(a, b, corners));

        Bridge(both: true, area: 2);
        Assert.True(mesh.CalculatePath(b, a, corners));
        // Clearing bit 2 forbids area 2, which only the link uses, so the islands are cut off
        // again.
        Assert.False(mesh.CalculatePath(b, a, corners, ~(1 << 2)), "the mask leaves the link's area out");
    }

    [Fact]
    public void AnAgentWalksRoundAWallOnTheMeshAndStopsAtTheDestination()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // a wall across z = 4, open only at x = 9
        Floor(v, t, 0, 10, 10, 0, (x, z) => z != 4 || x == 9);
        NavMesh.Active = NavMesh.Build(v.ToArray(), t.ToArray());
        var go = new SceneObject("walker");
        go.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        var agent = go.AddComponent<NavMeshAgent>();
        var goal = new Vector3(0.5f, 0, 9.5f);
        Assert.True(agent.SetDestination(goal));
        float first = agent.RemainingDistance;
        // The straight distance is 9, but the route bends at (9, 4) and (9, 5): 9.19 + 1 + 9.62 =
        // 19.8.
        Assert.True(first > 17f, "the path goes round the wall: " + first);

        float last = first;
        int frames = 0;
        // The cap keeps a stuck agent from looping forever, and the HasPath check below then
        // fails. Because HasPath is tested first, frames equals the number of steps run when the
        // agent arrives.
        while (agent.HasPath && frames++ < 200)
        {
            Frame(0.1);
            var p = go.Transform.Position;
            Assert.True(NavMesh.Active.SampleVertical(p.x, p.z, out _), $"frame {frames}: {p} is off the mesh");
            Assert.True(agent.Velocity.y == 0 && agent.Velocity.Magnitude <= agent.Speed + 1e-4f);
            Assert.True(agent.RemainingDistance <= last + 1e-4f, "the remaining distance never grows");
            last = agent.RemainingDistance;
        }
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True((go.Transform.Position - goal).Magnitude < 1e-3f);
        // about the path's length at the top speed, with a little for starting and braking
        Assert.InRange(frames * 0.1f, first / agent.Speed, first / agent.Speed + 2f);
    }

    [Fact]
    public void AnAgentCrossesALinkAndRefusesADestinationOffTheMesh()
    {
        Islands();
        Bridge(both: true);
        var go = new SceneObject("walker");
        go.Transform.Position = new Vector3(1, 0, 1);
        var agent = go.AddComponent<NavMeshAgent>();
        // A refused destination must leave no distance to go, and the same agent must still accept
        // a valid one afterwards.
        Assert.False(agent.SetDestination(new Vector3(30, 0, 30)));
        Assert.Equal(0f, agent.RemainingDistance);

        Assert.True(agent.SetDestination(new Vector3(9, 0, 3)));
        for (int i = 0; i < 100 && agent.HasPath; i++) Frame(0.1);
        Assert.True((go.Transform.Position - new Vector3(9, 0, 3)).Magnitude < 1e-3f);
    }

    [Fact]
    public void LinkComponentsHoldOneRecordWhileEnabledAndDropItWhenTheyGo()
    {
        Islands();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(6.2f, 0, 2);
        var link = a.SceneObject.AddComponent<OffMeshLink>();
        // Without both end transforms there is nothing to register; the record appears as soon as
        // the second is set, with no Frame in between.
        Assert.Equal(0, NavMesh.LinkCount);
        link.StartTransform = a;
        link.EndTransform = b;
        Assert.Equal(1, NavMesh.LinkCount);
        link.Enabled = false;
        Assert.Equal(0, NavMesh.LinkCount);
        link.Enabled = true;
        Assert.Equal(1, NavMesh.LinkCount);
        EngineObject.Destroy(link);
        // Destroy is followed by a frame before the count is read, so the test doesn't demand
        // immediate removal.
        Frame();
        Assert.Equal(0, NavMesh.LinkCount);

        var kit = a.SceneObject.AddComponent<NavMeshLink>();
        kit.Area = 2;
        kit.Bidirectional = false;
        kit.EndPoint = new Vector3(3, 0, 0);
        // Three properties changed after the component was added, yet one record must remain: a
        // change replaces or updates the record and doesn't add another.
        Assert.Equal(1, NavMesh.LinkCount);
        Assert.True(kit.LinkInstance.Valid);
        Assert.Equal((2, false, new Vector3(3, 0, 0)), (kit.LinkData.Area, kit.LinkData.Bidirectional, kit.LinkData.EndPosition));
        // Destroying the whole object, not just the component, must also drop the link.
        EngineObject.Destroy(a.SceneObject);
        Frame();
        Assert.Equal(0, NavMesh.LinkCount);
    }
}
