namespace V3D.Engine.Rendering;

/// <summary>One draw of one submesh with one material pass.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public ShaderVariant Variant;
    public int Pass;
    public int Queue;
    public float Distance;
    public Matrix4x4 Model;
    public MaterialPropertyBlock? Block;
    public int LightmapIndex;
    public Vector4 LightmapScaleOffset;
    /// <summary>The renderer has a before-draw hook: the item is drawn on its own, after the hook ran.</summary>
    public bool Hooked;
}

/// <summary>A command buffer's instanced draw with the shader variant it draws with.</summary>
public readonly record struct CommandDraw(InstancedDraw Draw, ShaderVariant Variant);

/// <summary>Consecutive items of the sorted order drawn by one call; Count above 1 draws them instanced.</summary>
public readonly record struct DrawBatch(int First, int Count);

/// <summary>
/// What one camera draws, as plain data: the visible items, their order (opaque by queue, shader, material,
/// mesh and then front to back; transparent back to front) and the batches of that order. Instance data is laid
/// out in sorted order so a batch is one contiguous range.
/// </summary>
public sealed class DrawList
{
    const int TransparentQueue = 2500;

    DrawItem[] _items = new DrawItem[64];
    int[] _order = new int[64];
    Matrix4x4[] _models = new Matrix4x4[64];
    Vector4[] _lightmapST = new Vector4[64];
    readonly List<DrawBatch> _batches = new();
    // A sort with an IComparer wraps it in a new delegate on every call; one cached delegate sorts without allocating.
    readonly Comparison<int> _compare;

    public DrawList() => _compare = new ItemComparer(this).Compare;

    public Camera? Camera { get; private set; }
    public int Count { get; private set; }

    /// <summary>The skybox material to draw behind everything, or null.</summary>
    public Material? Skybox { get; internal set; }

    public ref readonly DrawItem this[int index] => ref _items[index];

    /// <summary>Item index at each sorted position.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, Count);

    /// <summary>The item at a sorted position.</summary>
    public ref readonly DrawItem Sorted(int position) => ref _items[_order[position]];

    public IReadOnlyList<DrawBatch> Batches => _batches;

    readonly List<CommandDraw> _commands = new();

    /// <summary>The draws of the command buffers attached before the opaque objects, in attaching order.</summary>
    public IReadOnlyList<CommandDraw> Commands => _commands;

    internal void AddCommand(CommandDraw draw) => _commands.Add(draw);

    /// <summary>Model matrices in sorted order.</summary>
    public ReadOnlySpan<Matrix4x4> InstanceModels => _models.AsSpan(0, Count);

    /// <summary>Lightmap scale-offsets in sorted order.</summary>
    public ReadOnlySpan<Vector4> InstanceLightmapScaleOffsets => _lightmapST.AsSpan(0, Count);

    internal void Begin(Camera camera)
    {
        Camera = camera;
        Skybox = null;
        Array.Clear(_items, 0, Count);
        Count = 0;
        _batches.Clear();
        _commands.Clear();
    }

    internal ref DrawItem Add()
    {
        if (Count == _items.Length)
        {
            int n = _items.Length * 2;
            Array.Resize(ref _items, n);
            Array.Resize(ref _order, n);
            Array.Resize(ref _models, n);
            Array.Resize(ref _lightmapST, n);
        }
        return ref _items[Count++];
    }

    // Opaque items are grouped by what they share (one hash lookup each), the few groups sorted, and each group
    // sorted front to back by distance alone; transparent items are sorted one by one.
    readonly record struct GroupKey(ShaderVariant Variant, Material Material, Mesh Mesh, int SubMesh, int Pass, int Lightmap, int Queue,
        MaterialPropertyBlock? Block)
    {
        public bool Equals(GroupKey o) => ReferenceEquals(Variant, o.Variant) && ReferenceEquals(Material, o.Material)
            && ReferenceEquals(Mesh, o.Mesh) && SubMesh == o.SubMesh && Pass == o.Pass && Lightmap == o.Lightmap && Queue == o.Queue
            && ReferenceEquals(Block, o.Block);

        public override int GetHashCode() => HashCode.Combine(Variant.Id, Material.GetInstanceID(), Mesh.GetInstanceID(), SubMesh, Pass, Lightmap,
            Block is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Block));
    }

    readonly Dictionary<GroupKey, int> _groupOf = new();
    int[] _groupFirst = new int[16], _groupCount = new int[16], _groupStart = new int[16], _groupOrder = new int[16];
    int[] _itemGroup = new int[64];
    float[] _dist = new float[64];
    ulong[] _keys = new ulong[64];
    // The last order built, to check against before sorting again: a scene seen the same way keeps its order.
    int[] _lastOrder = new int[64];
    int _lastCount = -1;

    void SortItems()
    {
        int n = Count, opaque = 0, groups = 0;
        if (_itemGroup.Length < n)
        {
            Array.Resize(ref _itemGroup, _items.Length);
            Array.Resize(ref _dist, _items.Length);
            Array.Resize(ref _keys, _items.Length);
        }
        _groupOf.Clear();
        GroupKey last = default;
        int lastGroup = -1;
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref _items[i];
            if (it.Queue >= TransparentQueue) continue;
            var key = new GroupKey(it.Variant, it.Material, it.Mesh, it.SubMesh, it.Pass, it.LightmapIndex, it.Queue, it.Block);
            // Runs of items of one group (renderers sharing a material and mesh) skip the lookup.
            int g = lastGroup;
            if (g < 0 || !key.Equals(last)) g = -1;
            if (g < 0 && !_groupOf.TryGetValue(key, out g))
            {
                g = groups++;
                if (g == _groupFirst.Length)
                {
                    Array.Resize(ref _groupFirst, g * 2);
                    Array.Resize(ref _groupCount, g * 2);
                    Array.Resize(ref _groupStart, g * 2);
                    Array.Resize(ref _groupOrder, g * 2);
                }
                _groupOf.Add(key, g);
                _groupFirst[g] = i;
                _groupCount[g] = 0;
            }
            _groupCount[g]++;
            _itemGroup[i] = g;
            last = key;
            lastGroup = g;
            opaque++;
        }
        // The groups in draw order, each standing for its first item (distance breaks ties between block items).
        for (int g = 0; g < groups; g++) _groupOrder[g] = _groupFirst[g];
        _groupOrder.AsSpan(0, groups).Sort(_compare);
        int start = 0;
        for (int k = 0; k < groups; k++)
        {
            int g = _itemGroup[_groupOrder[k]];
            _groupStart[g] = start;
            start += _groupCount[g];
        }
        for (int i = 0; i < n; i++)
        {
            if (_items[i].Queue >= TransparentQueue) continue;
            int pos = _groupStart[_itemGroup[i]]++;
            _order[pos] = i;
            _dist[pos] = _items[i].Distance;
        }
        // Front to back inside each group; equal distances keep scene order.
        int s0 = 0;
        for (int k = 0; k < groups; k++)
        {
            int c = _groupCount[_itemGroup[_groupOrder[k]]];
            if (c > 1) SortByDistance(s0, c, _itemGroup[_groupOrder[k]]);
            s0 += c;
        }
        int t = opaque;
        for (int i = 0; i < n; i++)
            if (_items[i].Queue >= TransparentQueue) _order[t++] = i;
        _order.AsSpan(opaque, n - opaque).Sort(_compare);
        if (_lastOrder.Length < n) _lastOrder = new int[_order.Length];
        _order.AsSpan(0, n).CopyTo(_lastOrder);
        _lastCount = n;
    }

    static ulong DistanceKey(float distance, int item) => ((ulong)BitConverter.SingleToUInt32Bits(MathF.Max(0f, distance)) << 32) | (uint)item;

    void SortByDistance(int start, int count, int group)
    {
        var d = _dist.AsSpan(start, count);
        var o = _order.AsSpan(start, count);
        // Already ordered (common for static scenes seen the same way): nothing to do.
        bool sorted = true;
        for (int i = 1; i < count && sorted; i++) sorted = d[i - 1] <= d[i];
        if (sorted) return;
        if (LastOrderHolds(start, count, group))
        {
            _lastOrder.AsSpan(start, count).CopyTo(o);
            return;
        }
        // Distances are squares, never negative, so their bits order like the numbers; the item index below them
        // keeps ties in scene order without allocating.
        var keys = _keys.AsSpan(start, count);
        for (int i = 0; i < count; i++) keys[i] = DistanceKey(d[i], o[i]);
        keys.Sort(o);
    }

    /// <summary>
    /// Whether the last order at these positions is this group's order now: items of the group only, in strictly
    /// rising (distance, index) keys. Strictly rising keys are distinct items, so they are all the group's count of
    /// items, in the one order the sort would give.
    /// </summary>
    bool LastOrderHolds(int start, int count, int group)
    {
        if (_lastCount != Count) return false;
        var last = _lastOrder.AsSpan(start, count);
        ulong previous = 0;
        for (int k = 0; k < count; k++)
        {
            int item = last[k];
            if ((uint)item >= (uint)Count || _items[item].Queue >= TransparentQueue || _itemGroup[item] != group) return false;
            ulong key = DistanceKey(_items[item].Distance, item);
            if (k > 0 && key <= previous) return false;
            previous = key;
        }
        return true;
    }

    internal void SortAndBatch()
    {
        SortItems();
        for (int k = 0; k < Count; k++)
        {
            ref readonly var it = ref _items[_order[k]];
            _models[k] = it.Model;
            _lightmapST[k] = it.LightmapScaleOffset;
        }
        int first = 0;
        for (int k = 1; k <= Count; k++)
        {
            if (k < Count && SameBatch(in _items[_order[first]], in _items[_order[k]])) continue;
            _batches.Add(new DrawBatch(first, k - first));
            first = k;
        }
        if (Count == 0) _batches.Clear();
    }

    static bool SameBatch(in DrawItem a, in DrawItem b) =>
        a.Block is null && b.Block is null && !a.Hooked && !b.Hooked && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh
        && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Variant, b.Variant) && a.Pass == b.Pass
        && a.LightmapIndex == b.LightmapIndex && a.Queue == b.Queue;

    sealed class ItemComparer(DrawList list) : IComparer<int>
    {
        public int Compare(int x, int y)
        {
            ref readonly var a = ref list._items[x];
            ref readonly var b = ref list._items[y];
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            if (a.Queue >= TransparentQueue)
            {
                c = b.Distance.CompareTo(a.Distance);
                if (c != 0) return c;
                c = a.Material.GetInstanceID().CompareTo(b.Material.GetInstanceID());
                return c != 0 ? c : x.CompareTo(y);
            }
            c = a.Variant.Id.CompareTo(b.Variant.Id);
            if (c != 0) return c;
            c = a.Material.GetInstanceID().CompareTo(b.Material.GetInstanceID());
            if (c != 0) return c;
            c = a.Mesh.GetInstanceID().CompareTo(b.Mesh.GetInstanceID());
            if (c != 0) return c;
            c = a.SubMesh.CompareTo(b.SubMesh);
            if (c != 0) return c;
            c = a.Pass.CompareTo(b.Pass);
            if (c != 0) return c;
            c = a.LightmapIndex.CompareTo(b.LightmapIndex);
            if (c != 0) return c;
            // Items with property blocks after the plain ones, so the plain ones stay together.
            c = (a.Block is null ? 0 : 1).CompareTo(b.Block is null ? 0 : 1);
            if (c != 0) return c;
            c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : x.CompareTo(y);
        }
    }
}
