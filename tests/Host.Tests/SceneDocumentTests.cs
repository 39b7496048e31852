/*
 * Checks how a JSON scene text becomes scene objects, components and hierarchy, and how bad texts
 * are refused. Each test hands a text to SceneDocument.Load and then looks at the returned roots,
 * at the static engine state such as Camera.Main, or at the exception. Because loading adds to the
 * active scene, the engine is reset around each test; otherwise objects from one test would be
 * found by the next.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

public sealed class SceneDocumentTests : IDisposable
{
    public SceneDocumentTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Compares by distance, because positions and angles pass through float transform arithmetic
    /// and need not come back bit for bit.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void BuildsObjectsComponentsAndHierarchy()
    {
        // The comment and the trailing commas are part of the test: strict JSON forbids both, and
        // the loader has to accept them.
        var roots = SceneDocument.Load("""
            {
              // comments are allowed
              "objects": [
                { "name": "Cam", "tag": "MainCamera", "position": [1, 2, 3], "rotation": [10, 20, 0],
                  "camera": { "fov": 45, "orthographic": true, "size": 7, "near": 0.5, "far": 50, "clearFlags": "SolidColor",
                              "background": [0.1, 0.2, 0.3], "depth": 2, "rect": [0, 0, 0.5, 1], "cullingMask": ["Default", "Water"] } },
                { "name": "Sun", "light": { "type": "Directional", "color": [1, 0.5, 0.25, 1], "intensity": 2 } },
                { "name": "Group", "layer": "Water", "active": false, "position": [10, 0, 0], "scale": [2, 2, 2],
                  "children": [ { "name": "Ball", "layer": 5, "position": [1, 0, 0], "primitive": { "type": "Sphere", "color": [0, 1, 0, 0.5] } } ] },
              ],
            }
            """);
        Assert.Equal(["Cam", "Sun", "Group"], roots.Select(r => r.Name));

        var cam = roots[0].GetComponent<Camera>()!;
        // Camera.Main has to find this camera, which is the one whose object carries the
        // MainCamera tag.
        Assert.Same(cam, Camera.Main);
        Near(new Vector3(1, 2, 3), cam.Transform.Position);
        Near(new Vector3(10, 20, 0), cam.Transform.LocalEulerAngles);
        Assert.Equal(45, cam.FieldOfView);
        Assert.True(cam.Orthographic);
        Assert.Equal(7, cam.OrthographicSize);
        Assert.Equal(0.5f, cam.NearClipPlane);
        Assert.Equal(50, cam.FarClipPlane);
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        // The document gives three background components, so the alpha of 1 is the loader's
        // default.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), cam.BackgroundColor);
        Assert.Equal(2, cam.Depth);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), cam.Rect);
        // Layer names become bits: Default is layer 0 and Water is layer 4, so the mask is 1 + 16
        // = 17.
        Assert.Equal((1 << 0) | (1 << 4), cam.CullingMask);

        var light = roots[1].GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, light.Type);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), light.Color);
        Assert.Equal(2, light.Intensity);

        var group = roots[2];
        // A layer may be written as a name, as here where Water gives 4, or as a number, as for
        // the ball below.
        Assert.Equal(4, group.Layer);
        Assert.False(group.ActiveSelf);
        var ball = group.Transform.GetChild(0).SceneObject;
        Assert.Equal("Ball", ball.Name);
        Assert.Equal(5, ball.Layer);
        // The ball's own flag stays on while the inactive parent switches it off in the hierarchy,
        // so the two flags must differ.
        Assert.True(ball.ActiveSelf);
        Assert.False(ball.ActiveInHierarchy);
        // The child's local x of 1 is scaled by the parent's 2 and moved by its 10, which gives
        // 12.
        Near(new Vector3(12, 0, 0), ball.Transform.Position);
        Near(new Vector3(2, 2, 2), ball.Transform.LossyScale);
        Assert.NotNull(ball.GetComponent<MeshFilter>()?.Mesh);
        Assert.Equal(new Color(0, 1, 0, 0.5f), ball.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// Each row pairs a bad text with a part of the message that leads the reader to the mistake,
    /// often the path of the key, such as objects[0].children[0].active. The last two rows carry
    /// escaped lone surrogates, one in a key and one in a value; the doubled backslash leaves the
    /// escape for the JSON reader to meet.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" } ", "not valid JSON")]
    [InlineData("[]", "must be an object")]
    [InlineData("{ \"objects\": [ { \"nmae\": \"A\" } ] }", "objects[0].nmae: unknown key")]
    [InlineData("{ \"objects\": [ {}, { \"position\": [1, 2] } ] }", "objects[1].position")]
    [InlineData("{ \"objects\": [ { \"layer\": \"Nowhere\" } ] }", "unknown layer")]
    [InlineData("{ \"objects\": [ { \"layer\": 32 } ] }", "objects[0].layer")]
    [InlineData("{ \"objects\": [ { \"camera\": { \"fov\": 0 } } ] }", "objects[0].camera.fov")]
    [InlineData("{ \"objects\": [ { \"camera\": { \"near\": 10, \"far\": 1 } } ] }", "far must be greater")]
    [InlineData("{ \"objects\": [ { \"camera\": { \"clearFlags\": \"solid\" } } ] }", "SolidColor")]
    [InlineData("{ \"objects\": [ { \"primitive\": { \"color\": [1, 0, 0] } } ] }", "needs a \"type\"")]
    [InlineData("{ \"objects\": [ { \"primitive\": { \"type\": \"Cube\", \"color\": [2, 0, 0] } } ] }", "out of range")]
    [InlineData("{ \"objects\": [ { \"children\": [ { \"active\": 1 } ] } ] }", "objects[0].children[0].active")]
    [InlineData("{\"objects\":[{\"\\ud800\":1}]}", "not valid JSON")]
    [InlineData("{\"objects\":[{\"name\":\"a\\udc00\"}]}", "not valid JSON")]
    public void BadDocumentThrowsClearErrorAndAddsNothing(string json, string expected)
    {
        // The root count is compared before and after, so a document that fails at its second
        // object must not leave the first one behind.
        int before = SceneManager.ActiveScene.GetRootObjects().Length;
        // Assert.Throws accepts this exact type only, so an exception of the JSON reader has to be
        // turned into a FormatException.
        var e = Assert.Throws<FormatException>(() => SceneDocument.Load(json));
        Assert.Contains(expected, e.Message);
        Assert.Equal(before, SceneManager.ActiveScene.GetRootObjects().Length);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // Each repetition opens an object and an array, so 80 of them nest 160 levels. The
        // brackets balance and the keys are known, which leaves the depth as the reason for the
        // refusal.
        string json = "{ \"objects\": [" + string.Concat(Enumerable.Repeat("{ \"children\": [", 80)) + "{}"
            + string.Concat(Enumerable.Repeat("] }", 80)) + "] }";
        Assert.Throws<FormatException>(() => SceneDocument.Load(json));
    }

    [Fact]
    public void DemoStartSceneHasCameraLightAndColouredPrimitives()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "demo", "StreamingAssets", "scenes", "start.json");
        SceneDocument.Load(File.ReadAllText(path));
        var cam = Camera.Main!;
        Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
        Assert.Contains(EngineObject.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);
        // Each renderer in the scene needs a material, since the colour is read from it without a
        // null check.
        var colours = EngineObject.FindObjectsOfType<MeshRenderer>().Select(r => r.SharedMaterial!.Color).ToList();
        // The three checks look for a mainly red, a mainly green and a mainly blue material by
        // range, so the demo's exact shades can change without breaking the test.
        Assert.Contains(colours, c => c.r > 0.8f && c.g < 0.3f && c.b < 0.3f);
        Assert.Contains(colours, c => c.g > 0.7f && c.r < 0.3f && c.b < 0.3f);
        Assert.Contains(colours, c => c.b > 0.8f && c.r < 0.3f && c.g < 0.4f);
    }
}
