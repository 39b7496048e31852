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
        foreach (var bind in t.Binds)
        {
            var target = bind.Path.Length == 0 ? root.Transform : root.Transform.Find(bind.Path);
            if (target == null)
            {
                EngineLog.LogWarning($"Template \"{assetName}\" has no child \"{bind.Path}\" to bind");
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
        foreach (var bind in t.Binds)
        {
            if (bind.Components.Length == 0) continue;
            var target = bind.Path.Length == 0 ? root.Transform : root.Transform.Find(bind.Path);
            if (target == null) continue;
            foreach (var (type, fields) in bind.Components)
                TemplateComponents.Add(target.SceneObject, type, new TemplateReader(root.Transform, new DescriptorReader(fields, r => resolve(r))), assetName);
        }
        return root;
    }

    /// <summary>Takes a top-level object (with its hierarchy) out of its scene.</summary>
    static void MakeTemplate(SceneObject root)
    {
        root._scene?.RemoveRoot(root);
        Hierarchy.SetScene(root, null);
        Hierarchy.RefreshActivation(root);
    }
}
