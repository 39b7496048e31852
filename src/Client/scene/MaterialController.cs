/*
 * Keeps an object's own materials apart from temporary ones and rebuilds the renderer's material
 * array from both. CheckInit captures the own materials on first use; adding, removing or
 * exchanging then changes the temporary set, and RefreshMaterials writes the combined array to the
 * renderer. Temporary materials come from MaterialManager or are handed over to it, and go back
 * through FreeMaterial. Property setters edit the renderer's block, while the SetMaterial methods
 * find a material by name in the current and own arrays. OnDestroy frees the temporary ones and
 * restores or destroys the own ones.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// Layers materials on the object's renderer without losing its own: a main replacement in slot 0, typed
/// overlays after the own materials (one per type), a shader exchange, and setters for material values and the
/// renderer's property block. Removing the component shows the renderer's own materials again.
/// </summary>
public class MaterialController : ScriptComponent
{
    public const string DefaultMatName = "default";
    public const string CustomMatName = "_custom";

    static Color mTmpColor;
    static Vector4 mTmpVector;

    Material? mMainTempMaterial;
    readonly List<Material> mTempMaterialList = new();
    /// <summary>
    /// The renderer's own materials, null until CheckInit succeeds and never changed by overlays or
    /// replacements.
    /// </summary>
    Material?[]? mOrgMaterials;
    /// <summary>
    /// The array last given to the renderer, null until the first RefreshMaterials.
    /// </summary>
    Material?[]? mCurMaterials;

    /// <summary>The renderer that is controlled (set in the object's content).</summary>
    public Renderer? mRenderer;

    readonly MaterialPropertyBlock mPropertyBlock = new();

    /// <summary>
    /// Call this before using mOrgMaterials; false means there is no renderer. The capture happens
    /// once and before any write to the renderer, otherwise overlays would be taken for own
    /// materials.
    /// </summary>
    bool CheckInit()
    {
        if (mRenderer == null) return false;
        if (mOrgMaterials == null)
        {
            mOrgMaterials = mRenderer.Materials;
            // The fixed name lets callers reach the first own material through the SetMaterial
            // methods.
            if (mOrgMaterials.Length > 0 && mOrgMaterials[0] != null) mOrgMaterials[0]!.Name = DefaultMatName;
        }
        return true;
    }

    public void AddMaterial(string name)
    {
        if (!CheckInit()) return;
        // The copy is made before the old material is removed, so an unknown name leaves the
        // present look intact.
        var copy = MaterialManager.GetInstance().CreateMaterial(name, mOrgMaterials![0], out int type);
        if (copy == null) return;
        // Keeps one material per type: adding a second of type 1 frees the first, and the new one
        // goes to the end of the overlays.
        RemoveMaterial(type);
        if (type != 0) mTempMaterialList.Add(copy);
        else mMainTempMaterial = copy;
        RefreshMaterials();
    }

    public void ExchangeShader()
    {
        if (!CheckInit() || mOrgMaterials!.Length == 0 || mOrgMaterials[0] is not { } first) return;
        var shader = MaterialManager.GetInstance().GetExchangeShader(first.ShaderName);
        if (shader == null) return;
        // Built from the object's own first material, not from a replacement already in slot 0, so
        // its values come from the original look.
        var custom = new Material(first) { Name = CustomMatName };
        custom.Shader = shader;
        // Without this, FreeMaterial would treat the copy as foreign and leave it undestroyed.
        MaterialManager.GetInstance().TakeOwnership(custom);
        RemoveMaterial(0);
        mMainTempMaterial = custom;
        RefreshMaterials();
    }

    public void RemoveMaterial(string name)
    {
        if (!CheckInit()) return;
        int type = MaterialManager.GetInstance().GetMaterialType(name);
        if (type < 0) return;
        // Removal goes by type, so naming one template also removes a different one of the same
        // type. An unregistered name has type -1 and was turned away above.
        RemoveMaterial(type);
        RefreshMaterials();
    }

    /// <summary>
    /// Changes only the bookkeeping; the renderer still shows the freed material until the caller
    /// runs RefreshMaterials.
    /// </summary>
    void RemoveMaterial(int type)
    {
        var manager = MaterialManager.GetInstance();
        if (type == 0)
        {
            if (mMainTempMaterial != null) manager.FreeMaterial(mMainTempMaterial);
            mMainTempMaterial = null;
            return;
        }
        for (int i = 0; i < mTempMaterialList.Count; i++)
        {
            // An overlay's type is found through its name, so a material in this list must not be
            // renamed.
            if (manager.GetMaterialType(mTempMaterialList[i].Name) != type) continue;
            manager.FreeMaterial(mTempMaterialList[i]);
            mTempMaterialList.RemoveAt(i);
            return;
        }
    }

    void RemoveAllMaterials()
    {
        var manager = MaterialManager.GetInstance();
        if (mMainTempMaterial != null) manager.FreeMaterial(mMainTempMaterial);
        mMainTempMaterial = null;
        foreach (var m in mTempMaterialList) manager.FreeMaterial(m);
        mTempMaterialList.Clear();
    }

    public void ClearAllMaterials()
    {
        RemoveAllMaterials();
        RefreshMaterials();
    }

    void RefreshMaterials()
    {
        if (mOrgMaterials == null || mRenderer == null) return;
        int n = mOrgMaterials.Length + mTempMaterialList.Count;
        // The array is reused while the slot count stays the same.
        if (mCurMaterials == null || mCurMaterials.Length != n) mCurMaterials = new Material?[n];
        // Copying all own materials first also brings slot 0 back after a replacement is removed.
        // With two own materials and one overlay, slots 0 and 1 come from here and slot 2 is the
        // overlay.
        Array.Copy(mOrgMaterials, mCurMaterials, mOrgMaterials.Length);
        if (mMainTempMaterial != null && mCurMaterials.Length > 0) mCurMaterials[0] = mMainTempMaterial;
        for (int i = 0; i < mTempMaterialList.Count; i++) mCurMaterials[mOrgMaterials.Length + i] = mTempMaterialList[i];
        mRenderer.Materials = mCurMaterials;
    }

    /// <summary>Reads the renderer's block, changes one value, writes it back; the materials are not touched.</summary>
    void EditBlock<T>(int id, T value, Action<MaterialPropertyBlock, int, T> set)
    {
        if (mRenderer == null) return;
        mRenderer.GetPropertyBlock(mPropertyBlock);
        set(mPropertyBlock, id, value);
        mRenderer.SetPropertyBlock(mPropertyBlock);
    }

    public void SetPropertyColor(int id, float r, float g, float b, float a)
    {
        mTmpColor = new Color(r, g, b, a);
        // The value is passed as an argument, so the static lambda captures nothing and needs no
        // allocation per call.
        EditBlock(id, mTmpColor, static (block, i, v) => block.SetColor(i, v));
    }

    public void SetPropertyFloat(int id, float val) => EditBlock(id, val, static (block, i, v) => block.SetFloat(i, v));

    public void SetPropertyVector(int id, float x, float y, float z, float w)
    {
        mTmpVector = new Vector4(x, y, z, w);
        EditBlock(id, mTmpVector, static (block, i, v) => block.SetVector(i, v));
    }

    /// <summary>
    /// Returns the first match and skips empty slots; a null list, as before the first refresh,
    /// simply finds nothing.
    /// </summary>
    static Material? Named(Material?[]? list, string name)
    {
        if (list == null) return null;
        foreach (var m in list)
            if (m != null && m.Name == name) return m;
        return null;
    }

    public void SetMaterialColor(string name, int id, float r, float g, float b, float a)
    {
        if (!CheckInit()) return;
        mTmpColor = new Color(r, g, b, a);
        // Only one material is coloured: the shown one if the name is found there, otherwise the
        // own one. A first own material hidden by a replacement can thus still be set and shows
        // the colour when it returns.
        var m = Named(mCurMaterials, name) ?? Named(mOrgMaterials, name);
        m?.SetColor(id, mTmpColor);
    }

    public void SetMaterialFloat(string name, int id, float val)
    {
        if (!CheckInit()) return;
        // Unlike the colour setter, this writes to both arrays. For an own material that is on
        // show both lookups give the same object, and the second write changes nothing.
        Named(mCurMaterials, name)?.SetFloat(id, val);
        Named(mOrgMaterials, name)?.SetFloat(id, val);
    }

    public void SetMaterialInt(string name, int id, int val)
    {
        if (!CheckInit()) return;
        Named(mCurMaterials, name)?.SetInt(id, val);
        Named(mOrgMaterials, name)?.SetInt(id, val);
    }

    public void SetMaterialTex(string name, int id, Texture? tex)
    {
        if (!CheckInit()) return;
        Named(mCurMaterials, name)?.SetTexture(id, tex);
        Named(mOrgMaterials, name)?.SetTexture(id, tex);
    }

    protected override void OnDestroy()
    {
        // Pooled copies go back first, whether or not the renderer still exists.
        RemoveAllMaterials();
        if (mOrgMaterials == null) return;
        if (mRenderer != null && !mRenderer.SceneObject.IsDestroyed)
        {
            // The renderer keeps its own materials again.
            mRenderer.Materials = mOrgMaterials;
        }
        else
        {
            // No renderer is left to take the own materials back, so they are destroyed here.
            foreach (var m in mOrgMaterials)
                if (m != null) Destroy(m);
        }
        mOrgMaterials = null;
        mCurMaterials = null;
    }
}
