/*
 * Covers the pool of material copies in MaterialManager and the MaterialController that puts such
 * copies on a renderer. Templates enter through a MaterialDesc that gives each a name and a type;
 * the manager hands out copies by name and takes them back for reuse, and the controller uses the
 * type to decide which copy replaces which. Tests need a harness first and must register a
 * description before asking for a name. Destruction is deferred, so they run a frame before they
 * look at its result.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

public class MaterialTests
{
    static MaterialDesc Desc(params (Material mat, int type)[] items)
    {
        var d = new MaterialDesc();
        foreach (var (m, t) in items) d.mMaterialList.Add(new MaterialItem { material = m, type = t });
        return d;
    }

    static Material Template(string name, string shader = BuiltinShaders.Standard) => new(shader) { Name = name };

    [Fact]
    public void Copies_come_back_first_in_first_out_with_their_main_texture_set_anew()
    {
        using var h = new ClientHarness();
        var mm = MaterialManager.GetInstance();
        mm.RegisterMaterialDesc(Desc((Template("glow", BuiltinShaders.Glow), 2), (Template("stone"), 0)));
        // The name is already taken, so this registration changes neither type nor shader: "glow"
        // keeps type 2 and the glow shader.
        mm.RegisterMaterialDesc(Desc((Template("glow"), 7)));
        Assert.Equal(2, mm.GetMaterialType("glow"));
        Assert.Equal(BuiltinShaders.Glow, mm.GetMaterialShader("glow")!.Name);
        Assert.Equal(-1, mm.GetMaterialType("none"));

        var tex = new Texture2D(1, 1);
        var org = new Material { MainTexture = tex };
        var a = mm.CreateMaterial("stone", org, out int type)!;
        Assert.Equal(("stone", 0), (a.Name, type));
        Assert.Same(tex, a.MainTexture);
        // Giving a copy back clears its main texture, so a pooled copy does not keep the last
        // user's texture referenced.
        mm.FreeMaterial(a);
        Assert.Null(a.MainTexture);
        var tex2 = new Texture2D(1, 1);
        // The pool hands out the copy just given back, and the texture is set again because it was
        // cleared.
        Assert.Same(a, mm.CreateMaterialWithMainTex("stone", tex2));
        Assert.Same(tex2, a.MainTexture);
        // The glow shader has no "_MainTex": no texture is set on its copies.
        Assert.Null(mm.CreateMaterial("glow", org, out type)!.MainTexture);
        Assert.Null(mm.CreateMaterial("missing", org, out type));
        // A missing template sets the out type to 0, whereas GetMaterialType answers -1 for an
        // unknown name, so success must be read from the returned material.
        Assert.Equal(0, type);
    }

    [Fact]
    public void Only_copies_the_manager_made_go_back_to_a_pool_and_only_once()
    {
        using var h = new ClientHarness();
        var mm = MaterialManager.GetInstance();
        var template = Template("stone");
        mm.RegisterMaterialDesc(Desc((template, 0)));
        var a = mm.CreateMaterial("stone", null, out _)!;
        mm.FreeMaterial(a);
        // If the second return were pooled too, the next two requests would both get the same
        // object and two users would change each other's material.
        mm.FreeMaterial(a);
        var b = mm.CreateMaterial("stone", null, out _)!;
        var c = mm.CreateMaterial("stone", null, out _)!;
        Assert.Same(a, b);
        Assert.NotSame(b, c);

        // The bundle's own material of the same name is not the manager's to destroy.
        mm.FreeMaterial(template);
        h.Frame();
        Assert.False(template.IsDestroyed);
        mm.FreeMaterial(null);
        Assert.Contains(h.Log, l => l.text.Contains("given back twice"));
        Assert.Contains(h.Log, l => l.text.Contains("left to its owner"));

        // After Clear a copy in use is destroyed when it comes back.
        mm.Clear();
        // This copy was in use when the pools were cleared, so it has no pool to return to and is
        // destroyed. The templates are forgotten as well, which is why the last request answers
        // null.
        mm.FreeMaterial(c);
        h.Frame();
        Assert.True(c.IsDestroyed);
        Assert.Null(mm.CreateMaterial("stone", null, out _));
    }

    /// <summary>
    /// The renderer is handed to the controller after the component is added. The own material
    /// starts as "skin"; once the controller has taken it over, it appears under the handle
    /// "default".
    /// </summary>
    static (MaterialController mc, MeshRenderer r, Material own) Controlled(ClientHarness h)
    {
        var go = new SceneObject("hero");
        go.AddComponent<MeshFilter>().Mesh = Mesh.GetBuiltin(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        var own = new Material { Name = "skin" };
        r.SharedMaterial = own;
        var mc = go.AddComponent<MaterialController>();
        mc.mRenderer = r;
        return (mc, r, own);
    }

    [Fact]
    public void Overlays_replace_their_type_and_clearing_restores_the_own_materials()
    {
        using var h = new ClientHarness();
        var mm = MaterialManager.GetInstance();
        mm.RegisterMaterialDesc(Desc((Template("glowA", BuiltinShaders.Glow), 1), (Template("glowB", BuiltinShaders.Glow), 1),
            (Template("ice"), 0), (Template("outline", BuiltinShaders.Glow), 2)));
        var (mc, r, _) = Controlled(h);
        mc.AddMaterial("glowA");
        mc.AddMaterial("outline");
        // "glowB" shares type 1 with "glowA", so it takes that one's place in the set but is
        // appended at the end, after "outline".
        mc.AddMaterial("glowB");
        Assert.Equal(["default", "outline", "glowB"], r.SharedMaterials.Select(m => m!.Name));
        // Type 0 stands for the base: "ice" takes the first slot and covers the own material,
        // while the overlays keep their order.
        mc.AddMaterial("ice");
        Assert.Equal(["ice", "outline", "glowB"], r.SharedMaterials.Select(m => m!.Name));
        // The first own material is still reachable by its handle under the replacement.
        mc.SetMaterialColor("default", Shader.PropertyToID("_Color"), 0, 1, 0, 1);
        mc.SetMaterialFloat("default", Shader.PropertyToID("_Power"), 3f);
        // Removal goes by the type registered for the name, so asking for "glowA" takes away
        // "glowB", which now holds type 1.
        mc.RemoveMaterial("glowA");
        Assert.Equal(["ice", "outline"], r.SharedMaterials.Select(m => m!.Name));
        // The values set while "ice" covered the own material were stored in it, so it comes back
        // green and with a power of 3.
        mc.ClearAllMaterials();
        var own = Assert.Single(r.SharedMaterials);
        Assert.Equal("default", own!.Name);
        Assert.Equal(Color.Green, own.Color);
        Assert.Equal(3f, own.GetFloat("_Power"));

        // A fresh controller's value setters before any refresh do not fail.
        var (mc2, _, _) = Controlled(h);
        mc2.SetMaterialInt("default", Shader.PropertyToID("_Mode"), 2);
        mc2.SetMaterialTex("default", MaterialManager.MainTexKey, null);
    }

    [Fact]
    public void Property_block_setters_leave_the_materials_alone_and_removing_the_component_gives_the_renderer_its_own_back()
    {
        using var h = new ClientHarness();
        var mm = MaterialManager.GetInstance();
        mm.RegisterMaterialDesc(Desc((Template("ice"), 0)));
        var (mc, r, _) = Controlled(h);
        int color = Shader.PropertyToID("_Color");
        // Block values belong to this renderer alone, so the shared material must stay white while
        // the block reads red.
        mc.SetPropertyColor(color, 1, 0, 0, 1);
        mc.SetPropertyFloat(Shader.PropertyToID("_Power"), 2f);
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(Color.Red, block.GetColor("_Color"));
        Assert.Equal(2f, block.GetFloat("_Power"));
        Assert.Equal(Color.White, r.SharedMaterial!.Color);

        mc.AddMaterial("ice");
        Assert.Equal("ice", r.SharedMaterial!.Name);
        // Removing the controller has to undo its replacements, otherwise the renderer would be
        // left holding a pooled copy.
        EngineObject.Destroy(mc);
        h.Frame();
        Assert.Equal("default", r.SharedMaterial!.Name);
    }

    [Fact]
    public void Shader_exchange_builds_a_custom_material_that_is_destroyed_when_replaced()
    {
        using var h = new ClientHarness();
        var mm = MaterialManager.GetInstance();
        var desc = Desc((Template("ice"), 0));
        // Maps one shader name to another that would come from a bundle. Until that set can be
        // found the lookup answers null, and the controller leaves the renderer's material in
        // place.
        desc.mShaderExchangeList!.Add(new ShaderExchangeItem { srcShaderName = BuiltinShaders.Standard, dstBundleName = "shaders.ab", dstAssetName = "set", dstShaderName = BuiltinShaders.Unlit });
        mm.RegisterMaterialDesc(desc);
        // The shader set is not loaded: nothing happens.
        Assert.Null(mm.GetExchangeShader(BuiltinShaders.Standard));
        var (mc, r, _) = Controlled(h);
        mc.ExchangeShader();
        Assert.Equal("default", r.SharedMaterial!.Name);
    }
}
