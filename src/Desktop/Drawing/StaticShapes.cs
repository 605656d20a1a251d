using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>One draw of combined static shapes: a range of <see cref="StaticShapes"/>' buffers and the sphere around it.</summary>
public readonly record struct StaticGroup(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, int Shapes, Vector3 Centre, float Radius);

/// <summary>
/// The shapes under the world's <see cref="MeshCombiner"/>s, built once into lit, world-space triangles and packed,
/// square by square of the ground, into as few groups as the 16-bit index limit allows; each group is one draw. Every face but the hidden ones is
/// written (GL drops those turned away), at full detail. Checked every frame: a shape that moved, changed colour
/// or was switched off takes its group apart; one that moved is never combined again. No graphics calls.
/// </summary>
public sealed class StaticShapes
{
    /// <summary>Vertices one group may hold: its indices are 16-bit.</summary>
    public const int MaxGroupVertices = 65535;

    /// <summary>When false, nothing is combined and every shape is drawn by the per-frame pass.</summary>
    public bool Enabled = true;

    readonly record struct Member(Visual Visual, Matrix4x4 Matrix, ColorF Color, ShapeFaces Hidden, Shape Shape);

    readonly List<Member> _members = new();
    readonly List<Visual> _found = new();
    readonly HashSet<Visual> _moved = new();
    readonly List<StaticGroup> _groups = new();
    ShapeVertex[] _vertices = Array.Empty<ShapeVertex>();
    ushort[] _indices = Array.Empty<ushort>();
    int _vertexCount, _indexCount;
    World? _world;
    int _combinerVersion = -1;
    ShapeLight _light;
    bool _built;

    /// <summary>Counts every rebuild: the host uploads the buffers again when it changes.</summary>
    public int Version { get; private set; }
    public IReadOnlyList<StaticGroup> Groups => _groups;
    public ShapeVertex[] Vertices => _vertices;
    public ushort[] Indices => _indices;
    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    /// <summary>Shapes drawn from the groups.</summary>
    public int CombinedShapes => _members.Count;
    /// <summary>Shapes that moved while combined: drawn on their own from then on.</summary>
    public int MovedShapes => _moved.Count;

    /// <summary>
    /// Brings the groups up to date with <paramref name="world"/>'s combiners and shapes; true when they were built
    /// anew. Runs every frame: a steady scene costs a compare per combined shape and allocates nothing.
    /// </summary>
    public bool Update(World world, in ShapeLight light)
    {
        var list = DrawList.Of(world);
        if (!Enabled)
        {
            if (_members.Count == 0 && _groups.Count == 0) return false;
            Release();
            Version++;
            return true;
        }
        bool stale = !_built || world != _world || list.CombinerVersion != _combinerVersion || !SameLight(light, _light);
        for (int i = 0; i < _members.Count && !stale; i++)
        {
            var m = _members[i];
            var v = m.Visual;
            if (!v.Exists() || !v.InDrawList) { stale = true; break; }
            // PERF: the shape's matrix is kept by the shape itself until its transform changes: a still shape is a compare.
            if (v.ShapeMatrix != m.Matrix) { _moved.Add(v); stale = true; break; }
            if (v.DrawColor != m.Color || v.Hidden != m.Hidden || v.Shape != m.Shape || v.Tintable || v.Band != DrawBand.Always) stale = true;
        }
        if (!stale) return false;
        if (world != _world) _moved.Clear();
        _world = world;
        _light = light;
        Build(list);
        _combinerVersion = list.CombinerVersion;
        return true;
    }

    static bool SameLight(in ShapeLight a, in ShapeLight b) =>
        a.Direction == b.Direction && a.Color == b.Color && a.Sky == b.Sky && a.Ground == b.Ground;

    void Release()
    {
        for (int i = 0; i < _members.Count; i++) if (_members[i].Visual.Exists()) _members[i].Visual.Combined = false;
        _members.Clear();
        _groups.Clear();
        _vertexCount = _indexCount = 0;
        _built = false;
        _combinerVersion = -1;
    }

    void Build(DrawList list)
    {
        Release();
        _built = true;
        Version++;
        _found.Clear();
        for (int i = 0; i < list.Combiners.Count; i++) list.Combiners[i].CollectShapes(_found);
        SortByPlace(_found, _keys, Square);
        var towards = Vector3.Normalize(_light.Direction);
        int groupVertex = 0, groupIndex = 0, groupShapes = 0;
        long groupKey = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < _found.Count; i++)
        {
            var v = _found[i];
            if (v.Combined || _moved.Contains(v) || (uint)v.Shape >= (uint)ShapeBatches.ShapeKinds) continue;
            var mesh = ShapeBatches.Meshes[ShapeBatches.Slot(v.Shape, ShapeDetail.Full)];
            int need = mesh.Positions.Length;
            if (need > MaxGroupVertices) continue;
            if (_vertexCount - groupVertex + need > MaxGroupVertices || (groupShapes > 0 && _keys[i] != groupKey))
            {
                AddGroup(groupVertex, groupIndex, groupShapes, min, max);
                groupVertex = _vertexCount; groupIndex = _indexCount; groupShapes = 0;
                min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            }
            groupKey = _keys[i];
            var matrix = v.ShapeMatrix;
            int before = _vertexCount;
            Emit(mesh, matrix, v.DrawColor, v.Hidden, towards, _vertexCount - groupVertex);
            for (int k = before; k < _vertexCount; k++) { min = Vector3.Min(min, _vertices[k].Position); max = Vector3.Max(max, _vertices[k].Position); }
            groupShapes++;
            v.Combined = true;
            _members.Add(new Member(v, matrix, v.DrawColor, v.Hidden, v.Shape));
        }
        AddGroup(groupVertex, groupIndex, groupShapes, min, max);
        _found.Clear();
        _keys.Clear();
    }

    /// <summary>
    /// Side of the ground squares the shapes are grouped by; 0 puts them all in as few groups as the vertex limit
    /// allows. Software GL pays for every triangle sent, seen or not, and little for a draw: a group per square lets
    /// the ones out of view be left out whole. Shapes larger than a square (the ground) share groups of their own.
    /// </summary>
    public float Square = DefaultSquare;
    public const float DefaultSquare = 12f;
    readonly List<long> _keys = new();

    /// <summary>
    /// Orders the shapes square by square over the ground (rows of squares, each row walked the other way than the
    /// last), so the groups hold compact patches; scene order within a square. <paramref name="keys"/> gets each
    /// shape's square.
    /// </summary>
    static void SortByPlace(List<Visual> shapes, List<long> keys, float square)
    {
        keys.Clear();
        var keyed = new (long Key, int Order, Visual Shape)[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            var m = shapes[i].ShapeMatrix;
            long key = 0;
            if (square > 0)
            {
                if (ViewFrustum.MaxScale(m) > square) key = long.MinValue;
                else
                {
                    long row = (long)MathF.Floor(m.M43 / square), column = (long)MathF.Floor(m.M41 / square);
                    if ((row & 1) != 0) column = -column;
                    key = (row << 32) + column;
                }
            }
            keyed[i] = (key, i, shapes[i]);
        }
        Array.Sort(keyed, (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < keyed.Length; i++) { shapes[i] = keyed[i].Shape; keys.Add(keyed[i].Key); }
    }

    void AddGroup(int firstVertex, int firstIndex, int shapes, Vector3 min, Vector3 max)
    {
        if (_indexCount == firstIndex) return;
        var centre = (min + max) * 0.5f;
        _groups.Add(new StaticGroup(firstVertex, _vertexCount - firstVertex, firstIndex, _indexCount - firstIndex, shapes, centre, Vector3.Distance(min, max) * 0.5f));
    }

    /// <summary>Every corner of the mesh lit by its own normal, and the faces that are not hidden; indices from the group's first vertex.</summary>
    void Emit(ShapeBatches.Mesh mesh, in Matrix4x4 m, ColorF color, ShapeFaces hidden, Vector3 towards, int baseIndex)
    {
        int nv = mesh.Positions.Length, ni = mesh.Indices.Length;
        if (_vertices.Length < _vertexCount + nv) Array.Resize(ref _vertices, Math.Max(_vertexCount + nv, _vertices.Length * 2));
        if (_indices.Length < _indexCount + ni) Array.Resize(ref _indices, Math.Max(_indexCount + ni, _indices.Length * 2));
        var r0 = new Vector3(m.M11, m.M12, m.M13); var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33); var t = m.Translation;
        // Normals go through the inverse transpose, as in the per-frame pass.
        var c0 = Vector3.Cross(r1, r2); var c1 = Vector3.Cross(r2, r0); var c2 = Vector3.Cross(r0, r1);
        float det = Vector3.Dot(r0, c0);
        Vector3 k0 = r0, k1 = r1, k2 = r2;
        if (MathF.Abs(det) > 1e-24f) { float inv = 1f / det; k0 = c0 * inv; k1 = c1 * inv; k2 = c2 * inv; }
        var albedo = new Vector3(color.R, color.G, color.B);
        for (int i = 0; i < nv; i++)
        {
            var q = mesh.Positions[i];
            var n = mesh.Normals[i];
            _vertices[_vertexCount + i] = new ShapeVertex
            {
                Position = q.X * r0 + q.Y * r1 + q.Z * r2 + t,
                Color = ShapeEmitter.Shade(n.X * k0 + n.Y * k1 + n.Z * k2, albedo, color.A, _light, towards),
            };
        }
        int first = _indexCount;
        for (int f = 0; f < mesh.Planes.Length; f++)
        {
            if ((mesh.FacetFace[f] & (byte)hidden) != 0) continue;
            int end = mesh.FacetFirst[f] + mesh.FacetCount[f];
            for (int j = mesh.FacetFirst[f]; j < end; j++) _indices[_indexCount++] = (ushort)(baseIndex + mesh.Indices[j]);
        }
        // A mirrored shape turns its corners clockwise: swap two of them to keep its outside out.
        if (det < 0)
            for (int j = first; j + 2 < _indexCount; j += 3) (_indices[j + 1], _indices[j + 2]) = (_indices[j + 2], _indices[j + 1]);
        _vertexCount += nv;
    }
}
