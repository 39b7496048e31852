/*
 * Holds a mesh as parallel per-vertex arrays plus one index list, and builds the shared cube,
 * sphere and plane. Setters copy what they are given and raise Version, so a reader can tell that
 * data it took earlier is out of date. Indices are checked against the vertices present at that
 * moment, so assign vertices before triangles. Submeshes are ranges in the single index list. The
 * built-in shapes are generated on first request, pass through Build, and stay cached in static
 * fields until destroyed.
 */
namespace V3D.Engine
{
    /// <summary>Primitive shapes; built-in meshes exist for Sphere, Cube and Plane.</summary>
    public enum PrimitiveType
    {
        Sphere = 0,
        Capsule = 1,
        Cylinder = 2,
        Cube = 3,
        Plane = 4,
        Quad = 5,
    }
}

namespace V3D.Engine.Rendering
{
    /// <summary>
    /// Triangle mesh data. Triangles are wound clockwise seen from their front side, so for each triangle
    /// (a, b, c) the cross product (b - a) × (c - a) points out of the front. Getters return copies.
    /// </summary>
    public sealed class Mesh : EngineObject
    {
        /// <summary>
        /// Caches behind GetBuiltin. The pattern test there fails for null and for a destroyed mesh
        /// alike, so either case builds a new one. Callers get the same instance, so an edit made
        /// through one user shows for the others.
        /// </summary>
        static Mesh? _cube, _sphere, _plane;

        Vector3[] _vertices = Array.Empty<Vector3>();
        Vector3[] _normals = Array.Empty<Vector3>();
        Vector2[] _uv = Array.Empty<Vector2>();
        int[] _triangles = Array.Empty<int>();
        Color[] _colors = Array.Empty<Color>();
        Vector2[] _uv2 = Array.Empty<Vector2>();
        // Index start and count of each submesh inside _triangles.
        (int Start, int Count)[] _subMeshes = [(0, 0)];

        public Mesh() => Name = "";

        /// <summary>Vertex colours, one per vertex or none.</summary>
        public Color[] Colors
        {
            get => (Color[])_colors.Clone();
            set
            {
                _colors = (Color[])(value ?? Array.Empty<Color>()).Clone();
                Version++;
            }
        }

        /// <summary>The second uv set (lightmap coordinates), one per vertex or none.</summary>
        public Vector2[] UV2
        {
            get => (Vector2[])_uv2.Clone();
            set
            {
                _uv2 = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone();
                Version++;
            }
        }

        /// <summary>Sets the positions from a span, reusing the stored array when the count is unchanged; recalculates the bounds.</summary>
        public void SetVertices(ReadOnlySpan<Vector3> vertices)
        {
            // The array length doubles as VertexCount, so it has to match exactly. With an
            // unchanged count, a VertexSpan taken earlier shows the new positions.
            if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
            vertices.CopyTo(_vertices);
            RecalculateBounds();
        }

        public ReadOnlySpan<Color> ColorSpan => _colors;

        /// <summary>Every vertex has a colour of its own; otherwise the vertices draw white.</summary>
        public bool HasVertexColors => _colors.Length > 0 && _colors.Length == _vertices.Length;
        public ReadOnlySpan<Vector2> UV2Span => _uv2;

        /// <summary>A mesh that changes often; the backend streams it.</summary>
        public bool IsDynamic { get; private set; }

        /// <summary>
        /// Works one way: nothing turns the flag off again, and Clear leaves it set, so a mesh that
        /// is refilled over and over needs marking once.
        /// </summary>
        public void MarkDynamic() => IsDynamic = true;

        public int SubMeshCount
        {
            get => _subMeshes.Length;
            set
            {
                if (value < 1 || value > 256) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has 1 to 256 submeshes");
                var old = _subMeshes;
                var list = new (int, int)[value];
                // Existing ranges are kept and new ones start empty at the end of the index list.
                // With 6 indices in one submesh, a count of 3 gives (0, 6), (6, 0), (6, 0). A
                // lower count drops the last ranges but leaves their indices in _triangles until
                // the list is next rebuilt.
                for (int i = 0; i < value; i++) list[i] = i < old.Length ? old[i] : (_triangles.Length, 0);
                _subMeshes = list;
                Version++;
            }
        }

        /// <summary>Index start and count of a submesh inside the whole index list.</summary>
        public (int Start, int Count) GetSubMesh(int index) => _subMeshes[index];

        public int[] GetTriangles(int subMesh)
        {
            var (start, count) = _subMeshes[subMesh];
            // A copy of the range. The indices count from the start of the whole vertex array, not
            // from the first vertex of the submesh.
            return _triangles.AsSpan(start, count).ToArray();
        }

        /// <summary>Replaces one submesh's triangles; the others keep theirs.</summary>
        public void SetTriangles(int[] triangles, int subMesh)
        {
            ArgumentNullException.ThrowIfNull(triangles);
            if ((uint)subMesh >= (uint)_subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
            CheckIndices(triangles);
            var parts = new List<int[]>();
            // The parts are all collected before a range is changed, because GetTriangles still
            // reads the old ranges and the old list.
            for (int i = 0; i < _subMeshes.Length; i++) parts.Add(i == subMesh ? triangles : GetTriangles(i));
            var all = new List<int>();
            for (int i = 0; i < parts.Count; i++)
            {
                // Ranges are packed end to end in submesh order, so a part of a new length shifts
                // those after it. With (0, 6) and (6, 3), giving submesh 0 three indices leads to
                // (0, 3) and (3, 3).
                _subMeshes[i] = (all.Count, parts[i].Length);
                all.AddRange(parts[i]);
            }
            _triangles = all.ToArray();
            Version++;
        }

        /// <summary>
        /// Throws before the callers store anything, so a rejected list leaves the mesh as it was.
        /// An empty list passes.
        /// </summary>
        void CheckIndices(int[] t)
        {
            if (t.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(t));
            foreach (var i in t)
            {
                // The cast to uint covers both ends in one comparison: -1 becomes 4294967295,
                // which is above any vertex count. With no vertices, every index is refused.
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException("triangle index " + i + " is outside the " + _vertices.Length + " vertices", nameof(t));
            }
        }

        /// <summary>Raised on every change; the window backend re-uploads when it moves.</summary>
        public int Version { get; private set; }

        /// <summary>Setting vertices recalculates the bounds.</summary>
        public Vector3[] Vertices
        {
            get => (Vector3[])_vertices.Clone();
            set
            {
                _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
                RecalculateBounds();
            }
        }

        public Vector3[] Normals
        {
            get => (Vector3[])_normals.Clone();
            set
            {
                _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
                Version++;
            }
        }

        public Vector2[] UV
        {
            get => (Vector2[])_uv.Clone();
            set
            {
                _uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone();
                Version++;
            }
        }

        /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
        public int[] Triangles
        {
            get => (int[])_triangles.Clone();
            set
            {
                var t = value ?? Array.Empty<int>();
                CheckIndices(t);
                _triangles = (int[])t.Clone();
                // Assigning the whole list discards any submesh split: one range now spans it, and
                // SubMeshCount is 1 again.
                _subMeshes = [(0, _triangles.Length)];
                Version++;
            }
        }

        /// <summary>
        /// The spans look straight into the stored arrays without copying. A setter that swaps in a
        /// new array leaves an earlier span showing the old data, so fetch it again after a change.
        /// </summary>
        public ReadOnlySpan<Vector3> VertexSpan => _vertices;
        public ReadOnlySpan<Vector3> NormalSpan => _normals;
        public ReadOnlySpan<Vector2> UVSpan => _uv;
        public ReadOnlySpan<int> TriangleSpan => _triangles;

        public int VertexCount => _vertices.Length;

        public Bounds Bounds { get; set; }

        public void RecalculateBounds()
        {
            if (_vertices.Length == 0)
            {
                Bounds = default;
            }
            else
            {
                var min = _vertices[0];
                var max = _vertices[0];
                for (var i = 1; i < _vertices.Length; i++)
                {
                    min = Vector3.Min(min, _vertices[i]);
                    max = Vector3.Max(max, _vertices[i]);
                }
                var b = new Bounds();
                b.SetMinMax(min, max);
                Bounds = b;
            }
            Version++;
        }

        /// <summary>Area-weighted vertex normals from the front sides of the triangles.</summary>
        public void RecalculateNormals()
        {
            var n = new Vector3[_vertices.Length];
            for (var i = 0; i + 2 < _triangles.Length; i += 3)
            {
                int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
                // The length of the cross product is twice the triangle's area, so leaving it
                // unnormalised makes large faces weigh more. Legs of 1 and 2 at a right angle add
                // a vector of length 2, legs of 1 and 1 one of length 1.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
            for (var i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
            _normals = n;
            Version++;
        }

        /// <summary>
        /// Goes back to a single empty submesh rather than none, since SetTriangles needs an
        /// existing range to replace. Name and IsDynamic survive.
        /// </summary>
        public void Clear()
        {
            _vertices = Array.Empty<Vector3>();
            _normals = Array.Empty<Vector3>();
            _uv = Array.Empty<Vector2>();
            _triangles = Array.Empty<int>();
            _colors = Array.Empty<Color>();
            _uv2 = Array.Empty<Vector2>();
            _subMeshes = [(0, 0)];
            Bounds = default;
            Version++;
        }

        /// <summary>
        /// Fills the fields directly with cloned arrays, so later edits to either mesh don't reach
        /// the other, and the copy's Version starts at 0.
        /// </summary>
        protected override EngineObject CloneAsset() => new Mesh
        {
            Name = Name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _colors = (Color[])_colors.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _subMeshes = ((int, int)[])_subMeshes.Clone(),
            IsDynamic = IsDynamic,
            Bounds = Bounds,
        };

        /// <summary>The shared built-in mesh: Cube 1x1x1, Sphere of diameter 1, Plane 10x10 in XZ facing +Y; all centred on the origin.</summary>
        public static Mesh GetBuiltin(PrimitiveType type) => type switch
        {
            PrimitiveType.Cube => _cube is { IsDestroyed: false } ? _cube : _cube = BuildCube(),
            PrimitiveType.Sphere => _sphere is { IsDestroyed: false } ? _sphere : _sphere = BuildSphere(24, 16),
            PrimitiveType.Plane => _plane is { IsDestroyed: false } ? _plane : _plane = BuildPlane(10),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };

        /// <summary>
        /// Writes the fields without CheckIndices, so the generators must pass indices that fit
        /// their vertex list. RecalculateBounds comes after the vertices because it reads them, and
        /// it raises Version.
        /// </summary>
        static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
        {
            var m = new Mesh { Name = name };
            m._vertices = v.ToArray();
            m._normals = n.ToArray();
            m._uv = uv.ToArray();
            m._triangles = t.ToArray();
            m._subMeshes = [(0, m._triangles.Length)];
            m.RecalculateBounds();
            return m;
        }

        /// <summary>
        /// Each face has four vertices of its own, 24 in all, because the three faces meeting at a
        /// corner need different normals there.
        /// </summary>
        static Mesh BuildCube()
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var t = new List<int>();
            // Each face: its outward normal and the direction that is up when looking at it from outside.
            (Vector3 Normal, Vector3 Up)[] faces =
            {
                (Vector3.Back, Vector3.Up),
                (Vector3.Forward, Vector3.Up),
                (Vector3.Left, Vector3.Up),
                (Vector3.Right, Vector3.Up),
                (Vector3.Up, Vector3.Forward),
                (Vector3.Down, Vector3.Back),
            };
            foreach (var (normal, up) in faces)
            {
                // Right as seen from outside, so that up × right is the normal.
                var right = Vector3.Cross(normal, up);
                // The face centre; corners lie half a unit from it along right and up. For normal
                // (0, 1, 0) and up (0, 0, 1), right is (1, 0, 0) and the first corner is (-0.5,
                // 0.5, -0.5).
                var c = normal * 0.5f;
                var start = v.Count;
                v.Add(c - right * 0.5f - up * 0.5f);
                v.Add(c - right * 0.5f + up * 0.5f);
                v.Add(c + right * 0.5f + up * 0.5f);
                v.Add(c + right * 0.5f - up * 0.5f);
                uv.Add(new Vector2(0, 0));
                uv.Add(new Vector2(0, 1));
                uv.Add(new Vector2(1, 1));
                uv.Add(new Vector2(1, 0));
                for (var i = 0; i < 4; i++) n.Add(normal);
                AddQuad(t, start, start + 1, start + 2, start + 3);
            }
            return Build("Cube", v, n, uv, t);
        }

        /// <summary>Two clockwise triangles for a quad given bottom-left, top-left, top-right, bottom-right as seen from the front.</summary>
        static void AddQuad(List<int> t, int bl, int tl, int tr, int br)
        {
            t.Add(bl);
            t.Add(tl);
            t.Add(tr);
            t.Add(bl);
            t.Add(tr);
            t.Add(br);
        }

        /// <summary>
        /// Builds (rings + 1) × (segments + 1) vertices, 17 × 25 = 425 for the built-in sphere,
        /// from the bottom pole to the top. The last column repeats the first one's positions with
        /// u = 1 instead of 0, so the texture doesn't run backwards across the seam.
        /// </summary>
        static Mesh BuildSphere(int segments, int rings)
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var t = new List<int>();
            const float r = 0.5f;
            for (var i = 0; i <= rings; i++)
            {
                var lat = MathF.PI * i / rings;
                var y = -MathF.Cos(lat);
                var ring = MathF.Sin(lat);
                for (var j = 0; j <= segments; j++)
                {
                    // Longitude grows to the right as seen from outside.
                    var lon = 2f * MathF.PI * j / segments;
                    var dir = new Vector3(-ring * MathF.Sin(lon), y, ring * MathF.Cos(lon));
                    v.Add(dir * r);
                    n.Add(dir);
                    uv.Add(new Vector2((float)j / segments, (float)i / rings));
                }
            }
            var stride = segments + 1;
            for (var i = 0; i < rings; i++)
            {
                for (var j = 0; j < segments; j++)
                {
                    var bl = i * stride + j;
                    var br = bl + 1;
                    var tl = bl + stride;
                    var tr = tl + 1;
                    // Skip the triangle that collapses at a pole.
                    if (i < rings - 1)
                    {
                        t.Add(bl);
                        t.Add(tl);
                        t.Add(tr);
                    }
                    // In row 0, bl and br are both the bottom pole; in the last row, tl and tr are
                    // both the top pole. Dropping one triangle per cell there leaves 24 × (2 × 16
                    // - 2) = 720 triangles.
                    if (i > 0)
                    {
                        t.Add(bl);
                        t.Add(tr);
                        t.Add(br);
                    }
                }
            }
            return Build("Sphere", v, n, uv, t);
        }

        static Mesh BuildPlane(int cells)
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var t = new List<int>();
            const float size = 10f;
            for (var zi = 0; zi <= cells; zi++)
            {
                for (var xi = 0; xi <= cells; xi++)
                {
                    var u = (float)xi / cells;
                    var w = (float)zi / cells;
                    // u and w run from 0 to 1, so x and z run from -5 to 5. Ten cells give 11 × 11
                    // = 121 vertices, shared between neighbouring cells.
                    v.Add(new Vector3((u - 0.5f) * size, 0f, (w - 0.5f) * size));
                    n.Add(Vector3.Up);
                    uv.Add(new Vector2(u, w));
                }
            }
            var stride = cells + 1;
            for (var zi = 0; zi < cells; zi++)
            {
                for (var xi = 0; xi < cells; xi++)
                {
                    // Seen from above, +X is right and +Z is up.
                    var bl = zi * stride + xi;
                    AddQuad(t, bl, bl + stride, bl + stride + 1, bl + 1);
                }
            }
            return Build("Plane", v, n, uv, t);
        }
    }
}
