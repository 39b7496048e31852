/*
 * Wraps a 32-bit integer in which bit n stands for layer n and converts implicitly to and from
 * int. A static table of 32 names, shared by all masks, serves the lookups in both directions; the
 * static constructor fills it through ResetNames and SetLayerName changes single entries.
 */
namespace V3D.Engine;

/// <summary>A bit mask of layers, with the layer name table.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] Names = new string[32];

    static LayerMask() => ResetNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer index for a name, or -1 when unknown.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        // If two layers share a name, the lower index wins.
        for (var i = 0; i < 32; i++)
        {
            if (Names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] : "";

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            // "Water" and "UI" give 1 << 4 | 1 << 5 = 48. An unknown name returns -1 and adds no
            // bit.
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static void SetLayerName(int layer, string name)
    {
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), "a layer is 0 to 31");
        Names[layer] = name ?? "";
    }

    internal static void ResetNames()
    {
        // Blanks the table first, so names set earlier do not survive a reset. Gaps such as layer
        // 3 stay "", which NameToLayer cannot return because it rejects empty names.
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        // the game's own layers: camera obstacles, ground probes, scene content
        Names[8] = "Lens";
        Names[9] = "Height";
        Names[10] = "Terrain";
        Names[11] = "MapElementMain";
        Names[12] = "MapElementSub";
        Names[13] = "MapElementMin";
        Names[14] = "MapElementAlwaysShow";
        Names[15] = "SkyBox";
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
