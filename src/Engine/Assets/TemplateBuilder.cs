using V3D.Engine.Rendering;

namespace V3D.Engine.Assets;

/// <summary>Makes a scene-object template (outside every scene) from its stored document.</summary>
internal static class TemplateBuilder
{
    public static SceneObject? Build(AssetCodecs.TemplatePayload t, string assetName, Func<AssetRef?, EngineObject?> resolve)
    {
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = SceneDocument.Load(t.DocumentJson);
        }
        catch (FormatException e)
        {
            EngineLog.LogError($"Template \"{assetName}\" does not load: {e.Message}");
            return null;
        }
        var root = roots[0];
        MakeTemplate(root);
        var top = root.Transform;
        ApplyBinds(t.Binds, path => path.Length == 0 ? top : top.Find(path), _ => top, resolve, $"Template \"{assetName}\"", assetName);
        return root;
    }

    /// <summary>
    /// Gives the objects of a document their meshes, renderers and component records. <paramref name="find"/>
    /// names the object of a bind path; <paramref name="topOf"/> the object a bind's own paths start from.
    /// </summary>
    internal static void ApplyBinds(AssetCodecs.TemplateBind[] binds, Func<string, Transform?> find, Func<Transform, Transform> topOf,
        Func<AssetRef?, EngineObject?> resolve, string what, string assetName)
    {
        foreach (var bind in binds)
        {
            var target = find(bind.Path);
            if (target == null)
            {
                EngineLog.LogWarning($"{what} has no child \"{bind.Path}\" to bind");
                continue;
            }
            var go = target.SceneObject;
            if (bind.Mesh != null)
            {
                var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
                filter.Mesh = resolve(bind.Mesh) as Mesh;
            }
            if (bind.Materials.Length > 0 || bind.Mesh != null)
            {
                var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
                if (bind.Materials.Length > 0) renderer.SharedMaterial = resolve(bind.Materials[0]) as Material;
            }
        }
        // Components come after every mesh and renderer, so their fields can refer to them.
        foreach (var bind in binds)
        {
            if (bind.Components.Length == 0) continue;
            var target = find(bind.Path);
            if (target == null) continue;
            var top = topOf(target);
            Func<string, Transform?> findFromTop = path => path.Length == 0 ? top : find(path);
            foreach (var (type, fields) in bind.Components)
                TemplateComponents.Add(target.SceneObject, type, new TemplateReader(top, findFromTop, new DescriptorReader(fields, r => resolve(r))), assetName);
        }
    }

    /// <summary>Takes a top-level object (with its hierarchy) out of its scene.</summary>
    internal static void MakeTemplate(SceneObject root)
    {
        root._scene?.RemoveRoot(root);
        Hierarchy.SetScene(root, null);
        Hierarchy.RefreshActivation(root);
    }
}
