/*
 * Calls the camera operations from Lua through the global cam and checks both the returned values
 * and the state left on the camera's components. Each test gets a booted script fixture and a
 * fresh camera from Setup, and disposes the fixture when done. The expected numbers rest on a 1280
 * x 720 screen, whose centre (640, 360) lies on the view axis. Failing calls run inside pcall, so
 * their error text can be checked without ending the chunk.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Actor;

/// <summary>The camera operations as the scripts call them, on a camera at the origin looking along +z.</summary>
public class CameraOperationTests
{
    static (ScriptFixture f, Camera cam) Setup()
    {
        var f = new ScriptFixture().Boot();
        var cam = new SceneObject("camera").AddComponent<Camera>();
        f.State["cam"] = cam;
        return (f, cam);
    }

    /// <summary>
    /// A null id leaves the ObjInfo component off, which is how a test gets a collider that picking
    /// reports as 0.
    /// </summary>
    static void Tagged(string name, Vector3 pos, int? id)
    {
        var go = new SceneObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>();
        if (id is { } v) go.AddComponent<ObjInfo>().ObjID = v;
    }

    /// <summary>
    /// Distance, lerp and whole-rotation getters give defaults and add nothing, and the rotation
    /// and distance setters are dropped while there is no LookAtTargetCam. GetLookAtRotationX does
    /// add one, and it returns 0 rather than 10 because the earlier setting was lost. From then on
    /// the calls work on that single component.
    /// </summary>
    [Fact]
    public void OrbitGettersAddOnlyWhereTheTableSaysSo()
    {
        var (f, cam) = Setup();
        using (f)
        {
            f.State.DoString("""
                assert(cam:GetLookAtDistance() == 0)
                assert(cam:IsLookAtLerpEnable() == false)
                local x, y, z = cam:GetLookAtRotation()
                assert(x == 0 and y == 0 and z == 0)
                cam:SetLookAtRotation(10, 20, 0)
                cam:SetLookAtDistance(5)
                """);
            Assert.Null(cam.SceneObject.GetComponent<LookAtTargetCam>());
            f.State.DoString("assert(cam:GetLookAtRotationX() == 0)");
            var orbit = cam.SceneObject.GetComponent<LookAtTargetCam>();
            Assert.NotNull(orbit);
            f.State.DoString("""
                cam:ChangeLookAtRotation(10, -30, 0)
                assert(cam:GetLookAtRotationY() == 330)
                cam:SetLookAtDistance(5)
                assert(cam:GetLookAtDistance() == 5)
                cam:SetLookAtMinRotX(-20)
                cam:SetLookAtSphereCastRadius(0.5)
                cam:StartShake(0, 1, 0, 2, 0.25)
                """);
            // The change of -30 from 0 is stored wrapped into the full circle, as 330.
            Assert.Equal(new Vector3(10, 330, 0), orbit!.mRotation);
            Assert.Equal(-20, orbit.mMinRotX);
            Assert.Equal(0.5f, orbit.mSphereCastRadius);
            Assert.True(orbit.mShakeEnable);
            Assert.Equal(1 << 8, orbit.mColliderMask);
            Assert.Single(cam.SceneObject.GetComponents<LookAtTargetCam>());
            var r = f.State.DoString("return pcall(function() cam:SetLookAtSphereCastRadius(-1) end)");
            Assert.Equal(false, r[0]);
            Assert.Contains("radius", (string)r[1]!);
        }
    }

    /// <summary>
    /// CheckRaycastObj gives the id of the nearest hit, or 0 if that object has no ObjInfo; it does
    /// not look past it for a tag. So the untagged box at z = 5 hides 42, while the call for all
    /// hits lists both, as 0 and 42. With layer mask 0 nothing is hit, and the list is then nil,
    /// not an empty table.
    /// </summary>
    [Fact]
    public void PickingNamesTheNearestTagAndListsEveryHit()
    {
        var (f, _) = Setup();
        using (f)
        {
            Tagged("untagged", new Vector3(0, 0, 5), null);
            Tagged("behind", new Vector3(0, 0, 10), 42);
            Tagged("aside", new Vector3(3, 0, 5), 7);
            var r = f.State.DoString("""
                local near = cam:CheckRaycastObj(640, 360, 100, -1)
                local n, objs = cam:CheckRaycastAllObjs(640, 360, 100, -1)
                table.sort(objs)
                local ok, x, y, z = cam:RaycastFromScreenPos(640, 360, 100, -1)
                local missN, missObjs = cam:CheckRaycastAllObjs(640, 360, 100, 0)
                local missOk, mx, my, mz = cam:RaycastFromScreenPos(5, 5, 100, -1)
                return near, n, objs[1], objs[2], ok, z, missN, missObjs, missOk, mx, my, mz,
                  cam:CheckRaycastObj(640, 360, 7, -1), cam:CheckRaycastObj(1014, 360, 100, -1)
                """);
            // Types count as well as values, since the elements are compared as objects: Lua
            // integers arrive as long and floats as double. The 4.5 is the front face of the box
            // at z = 5, and pixel 1014 aims at the box at x = 3.
            Assert.Equal(new object?[] { 0L, 2L, 0L, 42L, true, 4.5, 0L, null, false, 0.0, 0.0, 0.0, 0L, 7L }, r);
        }
    }

    /// <summary>
    /// While the parent has a Rigidbody, the child's collider belongs to that body and the id 5 is
    /// found there. Without the body the collider stands for its own object, which has no ObjInfo,
    /// so the result is 0 even though the parent still carries one.
    /// </summary>
    [Fact]
    public void TheTagIsReadOnTheRigidBodysObjectNotOnParents()
    {
        var (f, _) = Setup();
        using (f)
        {
            var body = new SceneObject("body");
            body.AddComponent<Rigidbody>();
            body.AddComponent<ObjInfo>().ObjID = 5;
            var part = new SceneObject("part");
            part.AddComponent<SphereCollider>();
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = new Vector3(0, 0, 5);
            Assert.Equal(5L, f.State.DoString("return cam:CheckRaycastObj(640, 360, 100, -1)")[0]);

            EngineObject.DestroyImmediate(body.GetComponent<Rigidbody>());
            Assert.Equal(0L, f.State.DoString("return cam:CheckRaycastObj(640, 360, 100, -1)")[0]);
        }
    }

    [Fact]
    public void ConversionsAndSwitches()
    {
        var (f, cam) = Setup();
        using (f)
        {
            cam.Transform.Rotation = Quaternion.Euler(60, 0, 0); // pitched down
            // WorldToScreenPos runs before SetViewport, so it is measured on the full view.
            // Pitched down 60 degrees, the forward axis is (0, -0.866, 0.5), and 20 units along it
            // give the point (0, -17.32, 10). The flat direction comes back with length 1, not
            // 0.5, and a zero input stays zero.
            var r = f.State.DoString("""
                local zx, zz = cam:CameraToWorldDir2D(0, 0)
                local fx, fz = cam:CameraToWorldDir2D(0, 1)
                local sx, sy = cam:WorldToScreenPos(0, -math.sqrt(3) * 10, 10)
                cam:SetViewport(0, 0, 0.5, 0.5)
                cam:EnableDepthTexMode(true)
                return zx, zz, fx, fz, sx, sy
                """);
            Assert.Equal(0.0, (double)r[0]!);
            Assert.Equal(0.0, (double)r[1]!);
            Assert.Equal(0.0, (double)r[2]!, 4);
            Assert.Equal(1.0, (double)r[3]!, 4);
            Assert.Equal(640.0, (double)r[4]!, 1); // on the view axis: the middle of the (full) view
            Assert.Equal(360.0, (double)r[5]!, 1);
            Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), cam.Rect);
            Assert.Equal(DepthTextureMode.Depth, cam.DepthTextureMode);
            f.State.DoString("cam:EnableDepthTexMode(false)");
            Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);

            // Without a depth argument the point lies on the near plane, here straight ahead of
            // the camera.
            r = f.State.DoString("return cam:ScreenToWorldPos(320, 180)"); // the middle of the quarter viewport
            var p = new Vector3((float)(double)r[0]!, (float)(double)r[1]!, (float)(double)r[2]!);
            Assert.True((p - cam.Transform.Forward * cam.NearClipPlane).Magnitude < 1e-3f, $"{p}");
        }
    }

    [Fact]
    public void ImageEffectsTakeTheirSettingsAndStopWithoutLosingThem()
    {
        var (f, cam) = Setup();
        using (f)
        {
            f.State.DoString("""
                cam:StartImageEffect("blur", 2, 3, true)
                cam:StartImageEffect("tint", 1, 1, false)
                cam:StopImageEffect()
                cam:StartWaveEffect()
                cam:StartWaveEffect("waves")
                """);
            // The second start reuses the same component: it replaces the settings and raises
            // ResetCount to 2. Stopping only disables the effect, so the tint settings are still
            // there.
            var fx = cam.SceneObject.GetComponent<ImageEffect>()!;
            Assert.Equal(("tint", 1, 1, false, 2, false), (fx.mMaterialName, fx.mDownSample, fx.mRenderCount, fx.mSnapMode, fx.ResetCount, fx.Enabled));
            var wave = cam.SceneObject.GetComponent<ImageWaveEffect>()!;
            Assert.Equal(("waves", 2, true), (wave.mMaterialName, wave.ResetCount, wave.Enabled));
            var r = f.State.DoString("return pcall(function() cam:StartWaveEffect('a', 'b') end)");
            Assert.Equal(false, r[0]);
            Assert.Contains("No matched override function StartWaveEffect to call", (string)r[1]!);
        }
    }

    /// <summary>
    /// The camera draws to half the screen in each direction, yet the capture must be red in all of
    /// its 64 x 32 pixels, and opaque although the background has alpha 0.
    /// </summary>
    [Fact]
    public void ACaptureTakesTheWholeViewAndLeavesTheCameraAsItWas()
    {
        var (f, cam) = Setup();
        using (f)
        {
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(1, 0, 0, 0);
            cam.Rect = new Rect(0, 0, 0.5f, 0.5f);
            var r = f.State.DoString("""
                local tex = cam:CaptureSceneToTexture2D(7, 9, 64, 32)
                local ok, err = pcall(function() cam:CaptureSceneToTexture2D(0, 0, 0, 32) end)
                local big = pcall(function() cam:CaptureSceneToTexture2D(0, 0, 100000, 32) end)
                return tex, ok, err, big
                """);
            var tex = Assert.IsType<Texture2D>(r[0]);
            Assert.Equal((64, 32), (tex.Width, tex.Height));
            Assert.All(tex.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
            Assert.Equal((false, false), ((bool)r[1]!, (bool)r[3]!));
            Assert.Contains("capture size", (string)r[2]!);
            // These checks come after the two refused sizes as well, so a failed capture must not
            // leave a changed viewport, a bound target or a temporary texture behind.
            Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), cam.Rect);
            Assert.Null(cam.TargetTexture);
            Assert.Null(RenderTexture.Active);
            Assert.Equal(0, RenderStats.TemporaryTexturesOut);
        }
    }

    [Fact]
    public void AWorldPointLandsInAWidgetsLocalCoordinates()
    {
        var (f, cam) = Setup();
        using (f)
        {
            var w = new V3D.UI.Widget();
            w.SetXY(100, 50);
            f.State["w"] = w;
            // a point on the view axis lies in the middle of the 1280 x 720 screen: stage (640, 360)
            var r = f.State.DoString("return cam:WorldToUIPos(w, 0, 0, 10)");
            // The widget's own position is taken off the stage point: 640 - 100 = 540 and 360 - 50
            // = 310.
            Assert.Equal(540.0, (double)r[0]!, 2);
            Assert.Equal(310.0, (double)r[1]!, 2);
        }
    }
}
