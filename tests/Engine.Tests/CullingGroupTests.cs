/*
 * Tests what a camera's culling group reports and how command buffers reach the draw list. Both
 * tests build a small scene, call RenderPipeline.RenderFrame directly instead of running the
 * engine loop, and then inspect the events or the draw statistics.
 */
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

public class CullingGroupTests : EngineTest
{
    [Fact]
    public void ReportsOnlyChangesOfVisibilityAndBandWhileItsCameraCulls()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A second rendering camera shows that the group follows only its TargetCamera.
        var other = new SceneObject("other").AddComponent<Camera>();
        other.Depth = -1;
        var events = new List<CullingGroupEvent>();
        var group = new CullingGroup { TargetCamera = cam, OnStateChanged = events.Add };
        // Straight ahead: near edge at 5 m and at 45 m; behind the camera.
        group.SetBoundingSpheres([new(new Vector3(0, 0, 10), 5), new(new Vector3(0, 0, 50), 5), new(new Vector3(0, 0, -20), 1)]);
        // Two distances make three bands, measured to the near edge of each sphere: under 10 m is
        // band 0, up to 40 m band 1, beyond that band 2.
        group.SetBoundingDistances([10f, 40f]);
        group.SetDistanceReferencePoint(cam.Transform);

        RenderPipeline.RenderFrame();
        // The arguments are index, visible now, visible before, band now, band before. Spheres
        // start out invisible in band 0, so sphere 2 is reported although it is never seen: its
        // edge is at 19 m, which is band 1.
        Assert.Equal([new CullingGroupEvent(0, true, false, 0, 0), new CullingGroupEvent(1, true, false, 2, 0), new CullingGroupEvent(2, false, false, 1, 0)], events);
        Assert.True(group.IsVisible(0) && !group.IsVisible(2));
        Assert.Equal(2, group.GetDistance(1));

        events.Clear();
        RenderPipeline.RenderFrame(); // nothing moved: nothing reported, although two cameras rendered
        Assert.Empty(events);

        cam.Transform.Position = new Vector3(0, 0, 20); // sphere 0 now behind, sphere 1 at 25 m
        RenderPipeline.RenderFrame();
        Assert.Equal([new CullingGroupEvent(0, false, true, 0, 0), new CullingGroupEvent(1, true, true, 1, 2)], events); // sphere 2 stays in band 1 (19 m, then 39 m): not reported
        Assert.True(events[0].HasBecomeInvisible);

        events.Clear();
        group.Dispose();
        // Moving back would change the state of spheres 0 and 1 again, so an empty list proves
        // that Dispose detached the group.
        cam.Transform.Position = Vector3.Zero;
        RenderPipeline.RenderFrame();
        Assert.Empty(events);
    }

    [Fact]
    public void AttachedDrawsReachTheDrawListAsOneInstancedCallEach()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var buffer = new CommandBuffer();
        var matrices = new Matrix4x4[100];
        // The count may be smaller than the array: 60 of the 100 matrices are drawn. A count of
        // 101 exceeds it and is refused.
        buffer.DrawMeshInstanced(Mesh.GetBuiltin(PrimitiveType.Cube), 0, new Material(), 0, matrices, 60);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.DrawMeshInstanced(new Mesh(), 0, new Material(), 0, matrices, 101));
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        RenderPipeline.RenderFrame();
        Assert.Single(RenderPipeline.LastList!.Commands);
        Assert.Equal((1, 1, 60), (RenderStats.DrawCalls, RenderStats.InstancedDraws, RenderStats.ObjectsDrawn));

        // Held from before Clear, so that its release can still be observed afterwards.
        var draw = buffer.Draws[0];
        cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        RenderPipeline.RenderFrame();
        Assert.Empty(RenderPipeline.LastList!.Commands);
        buffer.Clear();
        Assert.True(draw.IsReleased); // the device frees what it kept for the draw
    }
}
