/*
 * Checks camera conversions, mesh geometry, renderer bounds, material copies and texture storage
 * by calling the objects directly, without rendering a frame. The camera tests compare against
 * values worked out for a 1280 by 720 screen with a 60 degree vertical view. The mesh tests rest
 * on one winding rule, that a triangle is clockwise when seen from its front, and check it both in
 * space and on the screen.
 */
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

public class CameraTests : EngineTest
{
    /// <summary>
    /// The tolerance applies to the length of the difference, not to each component, and the
    /// message shows both vectors to four decimals.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) =>
        Assert.True((e - a).Magnitude <= tol, $"expected {e:F4} got {a:F4}");

    static Camera NewCamera(string name, string tag = Tags.MainCamera, float depth = 0f)
    {
        var go = new SceneObject(name) { Tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    [Fact]
    public void Main_is_the_first_enabled_active_camera_tagged_main()
    {
        Assert.Null(Camera.Main);
        var untagged = NewCamera("side", Tags.Untagged, depth: -5);
        var first = NewCamera("first", depth: 3);
        var second = NewCamera("second", depth: 1);
        Assert.Same(first, Camera.Main);
        // AllCameras is sorted by depth, -5, 1, 3, while Main goes by creation: the camera made
        // first wins although its depth is higher than the second's.
        Assert.Equal(new[] { untagged, second, first }, Camera.AllCameras);

        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        Assert.Equal(2, Camera.AllCameras.Length);
        second.Enabled = false;
        Assert.Null(Camera.Main);
        // The second camera is still disabled, so the first becomes Main again as soon as its
        // object is active.
        first.SceneObject.SetActive(true);
        Assert.Same(first, Camera.Main);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Perspective_world_and_screen_conversions()
    {
        var cam = NewCamera("cam");
        Assert.Equal(1280, cam.PixelWidth);
        Assert.Equal(720, cam.PixelHeight);
        // The z of a screen point is the distance along the view direction in world units, which
        // is why ScreenToWorldPoint can reverse the conversion below.
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));

        // Up in the world is up on the screen: the origin is bottom-left.
        var top = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;
        // At distance 10 the view reaches tan(30°) * 10 = 5.77 units up, which lands on the top
        // edge, and 16/9 of that to the side, which lands on the right edge.
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(new Vector3(0, top, 10)));
        Near(new Vector3(1280, 360, 10), cam.WorldToScreenPoint(new Vector3(top * 16f / 9f, 0, 10)));

        var p = new Vector3(1.5f, -2f, 7f);
        Near(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)));
        Near(new Vector3(0.5f, 0.5f, 4f), cam.WorldToViewportPoint(new Vector3(0, 0, 4)));

        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Near(Vector3.Forward, ray.Direction);
        // The ray starts on the near plane, 0.3 units ahead, and not at the camera itself.
        Assert.Equal(0.3f, ray.Origin.z, 3);
    }

    [Fact]
    public void Conversions_follow_the_camera_placement()
    {
        var cam = NewCamera("cam");
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0); // looking straight down
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // Looking down, world +Z is screen up and +X is screen right.
        var s = cam.WorldToScreenPoint(new Vector3(1, 0, 1));
        Assert.True(s.x > 640 && s.y > 360);
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Near(Vector3.Down, ray.Direction);
        // Looking down from y = 10, the near plane lies at 10 - 0.3 = 9.7.
        Near(new Vector3(0, 9.7f, 0), ray.Origin);
    }

    [Fact]
    public void Orthographic_and_viewport_rect()
    {
        var cam = NewCamera("cam");
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        var aspect = 1280f / 720f;
        // OrthographicSize is half the visible height, so 5 units up reach the top edge and 5 *
        // 16/9 = 8.89 units the right one, whatever the distance.
        Near(new Vector3(1280, 720, 10), cam.WorldToScreenPoint(new Vector3(5 * aspect, 5, 10)));
        Near(new Vector3(0, 0, 3), cam.WorldToScreenPoint(new Vector3(-5 * aspect, -5, 3)));
        var ray = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Near(Vector3.Forward, ray.Direction);
        Near(new Vector3(-5 * aspect, -5, 0.3f), ray.Origin);

        // The camera now covers the right half of the screen, pixels 640 to 1280, so its centre
        // falls at 640 + 320 = 960.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(640, cam.PixelWidth);
        Near(new Vector3(960, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
    }
}

public class MeshTests : EngineTest
{
    public static TheoryData<PrimitiveType, int, float, float, float> Builtins => new()
    {
        { PrimitiveType.Cube, 24, 1, 1, 1 },
        { PrimitiveType.Sphere, 25 * 17, 1, 1, 1 },
        { PrimitiveType.Plane, 121, 10, 0, 10 },
    };

    [Theory]
    [MemberData(nameof(Builtins))]
    public void Builtin_meshes_have_their_size_and_face_outwards_clockwise(PrimitiveType type, int vertexCount, float sx, float sy, float sz)
    {
        var mesh = Mesh.GetBuiltin(type);
        // Callers share one mesh instance per type, so a change made to it would show on every
        // object using it.
        Assert.Same(mesh, Mesh.GetBuiltin(type));
        Assert.Equal(vertexCount, mesh.VertexCount);
        Assert.Equal(vertexCount, mesh.Normals.Length);
        Assert.Equal(vertexCount, mesh.UV.Length);
        var size = mesh.Bounds.Size;
        Assert.Equal(sx, size.x, 4);
        Assert.Equal(sy, size.y, 4);
        Assert.Equal(sz, size.z, 4);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);

        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(0, t.Length % 3);
        for (var i = 0; i < t.Length; i += 3)
        {
            // In these left-handed coordinates the cross product of the two edges points out of
            // the side from which the triangle looks clockwise. A zero length means no area, as
            // collapsed triangles at a sphere's poles would have.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.SqrMagnitude > 0f, "degenerate triangle " + i / 3);
            // Summing the three vertex normals gives an outward direction that also works for the
            // sphere, where the normals of one triangle differ.
            var outward = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {i / 3} faces inwards");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Magnitude, 4);
        foreach (var uv in mesh.UV) Assert.InRange(uv.x, 0f, 1f);
    }

    [Fact]
    public void Front_face_of_the_cube_is_clockwise_on_screen()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var mesh = Mesh.GetBuiltin(PrimitiveType.Cube);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        var seen = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The camera looks from negative z, so only triangles whose normal points back towards
            // it can be seen from the front.
            if (n[t[i]] != Vector3.Back) continue;
            var a = cam.WorldToScreenPoint(v[t[i]]);
            var b = cam.WorldToScreenPoint(v[t[i + 1]]);
            var c = cam.WorldToScreenPoint(v[t[i + 2]]);
            // Twice the signed area of the triangle. With screen y growing upwards, a negative
            // value means clockwise.
            var signedArea = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
            Assert.True(signedArea < 0f, "front triangle is not clockwise on screen");
            seen++;
        }
        // A cube face has two triangles. The count also fails the test if the filter above skipped
        // them all.
        Assert.Equal(2, seen);
    }

    [Fact]
    public void Triangles_must_name_vertices()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.Up, Vector3.Right } };
        mesh.Triangles = new[] { 0, 1, 2 };
        // Three vertices allow indices 0 to 2, so 3 is refused; the next line is refused because
        // two indices make no whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        // Works on the triangle set first, as the refused assignments must leave it in place. Its
        // edges give up × right = (0, 0, -1), which is Back.
        mesh.RecalculateNormals();
        Assert.Equal(Vector3.Back, mesh.Normals[0]);
    }
}

public class RendererTests : EngineTest
{
    [Fact]
    public void Create_primitive_has_mesh_and_default_material_and_world_bounds()
    {
        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        Assert.Equal("Cube", cube.Name);
        Assert.Same(Mesh.GetBuiltin(PrimitiveType.Cube), cube.GetComponent<MeshFilter>()!.Mesh);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        Assert.Same(Material.Default, renderer.SharedMaterial);
        Assert.Contains(renderer, Renderer.ActiveRenderers);

        cube.Transform.Position = new Vector3(5, 0, 0);
        cube.Transform.LocalScale = new Vector3(2, 1, 1);
        cube.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var b = renderer.Bounds;
        Assert.Equal(5f, b.Center.x, 4);
        // The quarter turn about y swings the doubled x side onto the z axis, so the world box
        // measures 1 in x and 2 in z.
        Assert.Equal(1f, b.Size.x, 4);
        Assert.Equal(2f, b.Size.z, 4);

        cube.SetActive(false);
        Assert.DoesNotContain(renderer, Renderer.ActiveRenderers);
    }

    [Fact]
    public void Material_instance_is_made_on_first_use()
    {
        var a = SceneObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var b = SceneObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer its own copy and puts it in SharedMaterial as well.
        // Colouring it therefore leaves the default material, still used by b, white.
        var own = a.Material!;
        own.Color = Color.Red;
        Assert.NotSame(Material.Default, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        Assert.Equal("Standard", own.ShaderName);

        var tex = new Texture2D(2, 2);
        own.MainTexture = tex;
        Assert.Same(tex, own.GetTexture("_MainTex"));
        own.SetFloat("_cSpeed", 2f);
        Assert.Equal(2f, new Material(own).GetFloat("_cSpeed"));
        EngineObject.DestroyImmediate(tex);
        // A destroyed texture reads back as null although the material was never told of it.
        Assert.Null(own.MainTexture);
    }

    [Fact]
    public void Texture_pixels_round_trip_and_apply_raises_the_version()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(3, 1, new Color(1f, 0f, 0.5f, 1f));
        Assert.Equal(new Color32(255, 0, 128, 255), tex.GetPixel32(3, 1));
        // Coordinates outside the texture are clamped, so (9, 9) reads the last pixel, (3, 1).
        Assert.Equal(new Color32(255, 0, 128, 255), tex.GetPixel32(9, 9));
        var raw = tex.GetRawTextureData();
        Assert.Equal(32, raw.Length);
        // Four bytes per pixel, row by row, red first: pixel (3, 1) is number 1 * 4 + 3 = 7 and
        // starts at byte 28.
        Assert.Equal(255, raw[(1 * 4 + 3) * 4]);
        var copy = new Texture2D(4, 2);
        copy.LoadRawTextureData(raw);
        Assert.Equal(tex.GetPixels32(), copy.GetPixels32());
        var v = tex.Version;
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
        Assert.Throws<ArgumentException>(() => copy.LoadRawTextureData(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));
    }

    [Fact]
    public void Bands_of_changed_rows_join_until_the_backend_takes_them_and_a_full_apply_or_an_old_copy_needs_all()
    {
        var tex = new Texture2D(8, 100);
        tex.Apply();
        // Stands for the version a backend has already uploaded; TryGetChangedRows answers
        // relative to it.
        int uploaded = tex.Version;
        tex.ApplyRows(10, 5);
        tex.ApplyRows(40, 2);
        Assert.True(tex.TryGetChangedRows(uploaded, out int row, out int rows));
        // Rows 10 to 14 and 40 to 41 join into one band from 10 to 41, 32 rows, including the
        // unchanged rows between them.
        Assert.Equal((10, 32), (row, rows));
        // A copy older than the first band, or one taken after a full apply, needs everything.
        Assert.False(tex.TryGetChangedRows(uploaded - 1, out _, out _));
        uploaded = tex.Version;
        // Taking the changes empties the band; otherwise the next one would still begin at row 10.
        tex.ChangesTaken();
        tex.ApplyRows(95, 20);
        Assert.True(tex.TryGetChangedRows(uploaded, out row, out rows));
        // The request for 20 rows from row 95 is cut at the texture's height of 100, which leaves
        // 5.
        Assert.Equal((95, 5), (row, rows));
        tex.Apply();
        Assert.False(tex.TryGetChangedRows(uploaded, out _, out _));
    }
}
