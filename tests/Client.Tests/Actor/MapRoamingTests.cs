/*
 * Covers the map-roaming scene: a camera rig that follows an object, and a role component that
 * turns the orbit camera with q and e and walks a figure to the point held on the ground. Ground
 * supplies both a navigation mesh for the agent and a collider for the pointer ray, and Figure
 * assembles an animated agent on it. Input is simulated, then Frame lets the components react, so
 * a press or key must be set before the frame that should see it. Results are read from the
 * transform, the agent's path and the animator's current state.
 */
using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Navigation;

namespace V3D.Client.Tests.Actor;

public class MapRoamingTests : ActorTest
{
    /// <summary>
    /// Two looping one-second states with no transitions between them, so a change from idle to run
    /// has to come from code that plays the state by name.
    /// </summary>
    static AnimatorController Controller()
    {
        static AnimationClip Clip(string name)
        {
            var c = new AnimationClip(name) { Loop = true };
            // The curve addresses a child called Body, which Figure creates under the animator.
            c.SetCurve("Body", "position.y", new AnimationCurve([new Keyframe(0, 0), new Keyframe(1, 1)]));
            return c;
        }
        return AnimatorController.Create("roam", [], new AnimatorLayerDef
        {
            Name = "Base",
            States = [new AnimatorStateDef { Name = "idle", Clip = Clip("idle") }, new AnimatorStateDef { Name = "run", Clip = Clip("run") }],
        });
    }

    /// <summary>A 10 x 10 floor with its navigation mesh and a ground collider.</summary>
    static void Ground()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= 10; z++)
            for (int x = 0; x <= 10; x++) v.Add(new Vector3(x, 0, z));
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                // Rows hold 11 vertices, so a + 11 is the vertex one step further in z. For x = 2,
                // z = 1: a = 13, c = 24, and the cell becomes the triangles 13, 24, 14 and 14, 24,
                // 25.
                int a = z * 11 + x, c = a + 11;
                t.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        NavMesh.Active = NavMesh.Build(v.ToArray(), t.ToArray());
        // Centred at -0.5 with height 1, the box has its top at y = 0, level with the mesh, so a
        // ray hit is also a point on the navigation mesh.
        Box("ground", new Vector3(5, -0.5f, 5), new Vector3(10, 1, 10));
    }

    (SceneObject Figure, Animator Animator, NavMeshAgent Agent) Figure(Vector3 at)
    {
        var go = new SceneObject("figure");
        new SceneObject("Body").Transform.SetParent(go.Transform, false);
        go.Transform.Position = at;
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        var agent = go.AddComponent<NavMeshAgent>();
        // The role is added last, when the animator with its controller and the agent are already
        // on the object.
        go.AddComponent<MapRoamingMainRole>();
        return (go, animator, agent);
    }

    static bool Plays(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void TheRigFollowsAtItsOffsetWithAFixedOrientationAndStaysPutWithNothingToFollow()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1, 0, 2);
        var rig = new SceneObject("rig");
        var cam = rig.AddComponent<MapRoamingMainCamera>();
        cam._followObj = target;
        cam._followOffset = new Vector3(0, 6, -6);
        cam._followAngel = new Vector3(45, 0, 0);
        Frames(2);
        // Target (1, 0, 2) plus offset (0, 6, -6) gives (1, 6, -4).
        Near(new Vector3(1, 6, -4), rig.Transform.Position);
        target.Transform.Position = new Vector3(4, 1, 3);
        // Turning the rig by hand must not swing the offset: it is added along the world axes,
        // giving (4, 1, 3) + (0, 6, -6) = (4, 7, -3).
        rig.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        Frame();
        Near(new Vector3(4, 7, -3), rig.Transform.Position);
        Assert.Single(cam.Actions);

        var idle = new SceneObject("idle rig");
        idle.Transform.Position = new Vector3(3, 4, 5);
        idle.AddComponent<MapRoamingMainCamera>();
        Frames(3);
        Near(new Vector3(3, 4, 5), idle.Transform.Position);

        // set later from code: the orientation is taken then, once
        idle.GetComponent<MapRoamingMainCamera>()!.SetFollowAction(target, Vector3.Zero, new Vector3(0, 30, 0));
        Frame();
        Near(target.Transform.Position, idle.Transform.Position);
        Assert.Equal(30f, idle.Transform.EulerAngles.y, 3);
    }

    /// <summary>
    /// Two simulated seconds are run at different frame lengths. The yaw must fall by twice
    /// TurnSpeed in all three cases, which fails if the turn is applied per frame instead of per
    /// second.
    /// </summary>
    [Theory]
    [InlineData(45)]
    [InlineData(90)]
    [InlineData(20)]
    public void QAndETurnTheOrbitCameraAtOneSpeedWhateverTheFrameRate(int fps)
    {
        var cam = MakeCamera();
        var orbit = cam.SceneObject.AddComponent<LookAtTargetCam>();
        new SceneObject("role").AddComponent<MapRoamingMainRole>(); // no agent: it only turns the camera
        Frame(1.0 / fps);
        float yaw0 = orbit.GetRotation().y;
        Sim.KeyDown("q");
        Frames(2 * fps, 1.0 / fps); // two seconds
        Assert.Equal(Mathf.Repeat(yaw0 - 2 * MapRoamingMainRole.TurnSpeed, 360), orbit.GetRotation().y, 2);
        // The q key is still held, so both directions cancel out and the yaw stays where it was.
        Sim.KeyDown("e");
        Frames(fps, 1.0 / fps);
        Assert.Equal(Mathf.Repeat(yaw0 - 2 * MapRoamingMainRole.TurnSpeed, 360), orbit.GetRotation().y, 2);
    }

    [Fact]
    public void HoldingThePointerOnTheGroundWalksTheFigureThereRunningAndItIdlesOnArrival()
    {
        Ground();
        var cam = MakeCamera();
        // Above (6, 0, 6) and looking down, so the ray through the screen centre meets the ground
        // exactly there. From (1, 0, 1) that lies along the diagonal, hence the 45 degree heading
        // below.
        cam.Transform.Position = new Vector3(6, 10, 6);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0); // straight down
        var (figure, animator, agent) = Figure(new Vector3(1, 0, 1));
        Frame();
        Assert.True(Plays(animator, "idle"));

        Sim.MovePointer(Screen.Width / 2f, Screen.Height / 2f);
        Sim.PointerDown(0);
        // The frame has to run between press and release, or the role would never see the button
        // held.
        Frame();
        Sim.PointerUp(0);
        Near(new Vector3(6, 0, 6), agent.Destination);
        Frames(3);
        Assert.True(Plays(animator, "run"));
        Assert.Equal(45f, figure.Transform.EulerAngles.y, 1);

        // stopped on its way: still a way to go and no velocity, so it runs on the spot without turning
        agent.IsStopped = true;
        figure.Transform.Rotation = Quaternion.Euler(0, 10, 0);
        Frame();
        Assert.True(Plays(animator, "run"));
        Assert.Equal(10f, figure.Transform.EulerAngles.y, 1);
        agent.IsStopped = false;

        // The loop is bounded so that a figure that never arrives fails the test instead of
        // hanging it. The extra frame lets the role notice that the path is gone and switch to
        // idle.
        for (int i = 0; i < 60 && agent.HasPath; i++) Frame();
        Frame();
        Assert.False(agent.HasPath);
        Assert.True(Plays(animator, "idle"));
        Assert.Equal(45f, figure.Transform.EulerAngles.y, 1);
        Near(new Vector3(6, 0, 6), figure.Transform.Position);

        // a hold that begins on the UI is the UI's
        PointerEventSystem.UiHitTest = _ => true;
        // A point off the centre, so that a wrongly accepted hold would give the agent a new path.
        Sim.MovePointer(Screen.Width / 4f, Screen.Height / 2f);
        Sim.PointerDown(0);
        Frames(2);
        Sim.PointerUp(0);
        PointerEventSystem.UiHitTest = null;
        Frame();
        Assert.False(agent.HasPath);

        // a press where the ray hits nothing leaves the last destination
        cam.Transform.Rotation = Quaternion.Euler(-90, 0, 0);
        Sim.PointerDown(0);
        Frames(2);
        Assert.False(agent.HasPath);
        Near(new Vector3(6, 0, 6), agent.Destination);
    }
}
