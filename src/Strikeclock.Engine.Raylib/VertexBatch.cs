using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Strikeclock.Engine.Raylib;

/// <summary>A shape placed for drawing: its mesh, texture slot and everything that ends up in its vertices.</summary>
internal struct PlacedShape
{
    public int MeshId, Slot;
    public Matrix4x4 Model;
    public Vector4 Color;
    public float Repeat;
    public bool Unlit;
    /// <summary>A capsule's length in widths (its mesh follows it); 1 for the other kinds.</summary>
    public float CapsuleRatio;

    public readonly int Key => (Slot << VertexBatch.MeshBits) | MeshId;

    /// <summary>Same vertices as <paramref name="o"/>, given the same <see cref="Key"/> (which the batch compares first).</summary>
    public readonly bool SameContent(in PlacedShape o) =>
        Model.Equals(o.Model) && Color.Equals(o.Color) && Repeat.Equals(o.Repeat) && Unlit == o.Unlit;

    /// <summary>
    /// True when the shape's box lies wholly on the outer side of one of the view's planes (see
    /// <see cref="VertexBatch.Cull"/>). Unit meshes span -0.5..0.5, but for a capsule's length, which its mesh
    /// carries in its height.
    /// </summary>
    public readonly bool OutsideOf(ReadOnlySpan<Vector4> planes)
    {
        var c = Model.Translation;
        float hy = CapsuleRatio > 1f ? 0.5f * CapsuleRatio : 0.5f;
        var ax = new Vector3(Model.M11, Model.M12, Model.M13) * 0.5f;
        var ay = new Vector3(Model.M21, Model.M22, Model.M23) * hy;
        var az = new Vector3(Model.M31, Model.M32, Model.M33) * 0.5f;
        foreach (var plane in planes)
        {
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            float reach = MathF.Abs(Vector3.Dot(n, ax)) + MathF.Abs(Vector3.Dot(n, ay)) + MathF.Abs(Vector3.Dot(n, az));
            if (Vector3.Dot(n, c) + plane.W < -reach) return true;
        }
        return false;
    }

    /// <summary>How far from its middle any point of the shape can be (the corner of its box).</summary>
    public readonly float Radius => (AxisLengths(Model) * new Vector3(0.5f, CapsuleRatio > 1f ? 0.5f * CapsuleRatio : 0.5f, 0.5f)).Length();

    /// <summary>The lengths of a placement's three axes: its scale along each, whatever its rotation.</summary>
    public static Vector3 AxisLengths(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
}

/// <summary>The directional light and ambient fill that a view's vertices were lit with.</summary>
internal readonly record struct Lighting(Vector3 Direction, Vector3 Color, float Ambient);

/// <summary>
/// A list of shapes merged into one vertex buffer of world-space, lit triangles, drawn as one call per run of
/// a texture. A software renderer pays for every draw call, every instance and every vertex-shader instruction,
/// so shapes are placed and lit here, once, and only shapes that changed since the last frame are placed again.
/// A change of the list's layout (a shape more or less, another mesh or texture) rebuilds the whole buffer.
/// Indices are 16-bit, so a run starts a new base vertex before it would pass 65536 vertices.
/// Shapes wholly outside the view, and triangles facing away from the eye, are left out of the indices drawn
/// (<see cref="Cull"/>), so the renderer never transforms, clips nor sets up their triangles; the vertices stay as
/// they are.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    public const int MeshBits = 12;            // sort key: texture slot above, mesh id below
    public const int VertexFloats = 9;         // world position, texture coordinates, lit colour
    private const int Stride = VertexFloats * sizeof(float);
    private const int GlFloat = 0x1406;
    // Changed shapes closer than this many vertices are uploaded together, in one call.
    private const int JoinGap = 256;

    // FirstIndex and IndexCount cover all of the run's shapes (FirstShape up to EndShape) in the whole indices;
    // DrawFirst and DrawCount those of its shapes in view, in the indices drawn.
    private struct Run { public int Slot, BaseVertex, FirstIndex, IndexCount, FirstShape, EndShape, DrawFirst, DrawCount; }

    private readonly PrimitiveMeshes _meshes;
    private PlacedShape[] _shapes = new PlacedShape[64];
    private int[] _firstVertex = new int[65], _firstIndex = new int[65];
    // Which shapes the drawn indices hold, and those indices.
    private bool[] _shown = new bool[64];
    private ushort[] _drawn = new ushort[8192];
    private int _count = -1;
    private Lighting _lighting;
    private float[] _vertices = new float[4096 * VertexFloats];
    private ushort[] _indices = new ushort[8192];
    private int _vertexCount, _indexCount;
    private Run[] _runs = new Run[8];
    private int _runCount;
    private uint _vao, _vbo, _ebo;
    private int _vboBytes, _eboBytes;

    public VertexBatch(PrimitiveMeshes meshes) => _meshes = meshes;

    /// <summary>Brings the buffer up to date with these shapes, in this order, lit this way; false when it already was.</summary>
    public bool Update(ReadOnlySpan<PlacedShape> shapes, in Lighting lighting)
    {
        bool layout = _count != shapes.Length;
        for (int i = 0; !layout && i < shapes.Length; i++) layout = _shapes[i].Key != shapes[i].Key;
        if (layout) { Rebuild(shapes, lighting); return true; }

        bool relight = !_lighting.Equals(lighting);
        _lighting = lighting;
        int lo = -1, hi = -1;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (!relight && _shapes[i].SameContent(shapes[i])) continue;
            _shapes[i] = shapes[i];
            Place(i);
            _placedSinceCull = true;
            int first = _firstVertex[i], end = _firstVertex[i + 1];
            if (lo >= 0 && first - hi > JoinGap) { UploadVertices(lo, hi); lo = -1; }
            if (lo < 0) lo = first;
            hi = end;
        }
        if (lo >= 0) UploadVertices(lo, hi);
        return lo >= 0;
    }

    private void Rebuild(ReadOnlySpan<PlacedShape> shapes, in Lighting lighting)
    {
        int n = shapes.Length;
        if (_shapes.Length < n)
        {
            _shapes = new PlacedShape[Math.Max(n, _shapes.Length * 2)];
            _firstVertex = new int[_shapes.Length + 1]; _firstIndex = new int[_shapes.Length + 1]; _shown = new bool[_shapes.Length];
        }
        _count = n;
        _lighting = lighting;
        _vertexCount = 0; _indexCount = 0; _runCount = 0;
        int baseVertex = 0, slot = -1;
        for (int i = 0; i < n; i++)
        {
            _shapes[i] = shapes[i];
            var mesh = _meshes.Get(shapes[i].MeshId);
            int vertices = mesh.VertexCount, indices = mesh.Indices.Length;
            bool overflow = _vertexCount + vertices - baseVertex > ushort.MaxValue + 1;
            if (overflow) baseVertex = _vertexCount;
            if (overflow || shapes[i].Slot != slot)
            {
                if (_runCount == _runs.Length) Array.Resize(ref _runs, _runCount * 2);
                slot = shapes[i].Slot;
                if (_runCount > 0) _runs[_runCount - 1].EndShape = i;
                _runs[_runCount++] = new Run { Slot = slot, BaseVertex = baseVertex, FirstIndex = _indexCount, FirstShape = i };
            }
            Grow(ref _vertices, (_vertexCount + vertices) * VertexFloats);
            Grow(ref _indices, _indexCount + indices);
            int shift = _vertexCount - baseVertex;
            var dst = _indices.AsSpan(_indexCount, indices);
            for (int k = 0; k < indices; k++) dst[k] = (ushort)(mesh.Indices[k] + shift);
            _firstIndex[i] = _indexCount;
            _indexCount += indices;
            _firstIndex[i + 1] = _indexCount;
            _firstVertex[i] = _vertexCount;
            _vertexCount += vertices;
            _firstVertex[i + 1] = _vertexCount;
            Grow(ref _planes, _indexCount / 3);
            Place(i);
            _runs[_runCount - 1].IndexCount = _indexCount - _runs[_runCount - 1].FirstIndex;
        }
        if (_runCount > 0) _runs[_runCount - 1].EndShape = n;
        UploadAll();
        for (int r = 0; r < _runCount; r++) { _runs[r].DrawFirst = _runs[r].FirstIndex; _runs[r].DrawCount = _runs[r].IndexCount; }
        Array.Fill(_shown, true, 0, n);
        _cullEye = new Vector3(float.NaN);
    }

    /// <summary>
    /// Leaves out of what <see cref="Draw"/> draws the shapes wholly outside the view of <paramref name="viewProjection"/>
    /// (row vectors to clip space) and the triangles that turn their backs on <paramref name="eye"/>, which the
    /// renderer would cull only after transforming, clipping and setting them up (about half of every box). Uploads
    /// the indices again only when that changed.
    /// </summary>
    public void Cull(in Matrix4x4 viewProjection, Vector3 eye)
    {
        if (_count <= 0) return;
        // The clip volume's six sides as planes in the world: -w <= x, y, z <= w.
        var m = viewProjection;
        Vector4 cx = new(m.M11, m.M21, m.M31, m.M41), cy = new(m.M12, m.M22, m.M32, m.M42), cz = new(m.M13, m.M23, m.M33, m.M43), cw = new(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> planes = stackalloc Vector4[] { cw + cx, cw - cx, cw + cy, cw - cy, cw + cz, cw - cz };
        bool changed = !eye.Equals(_cullEye) || _placedSinceCull;
        for (int i = 0; i < _count; i++)
        {
            bool shown = !_shapes[i].OutsideOf(planes);
            if (shown == _shown[i]) continue;
            _shown[i] = shown;
            changed = true;
        }
        if (!changed) return;
        _cullEye = eye;
        _placedSinceCull = false;
        Grow(ref _drawn, _indexCount);
        int w = 0;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            run.DrawFirst = w;
            for (int i = run.FirstShape; i < run.EndShape; i++)
            {
                if (!_shown[i]) continue;
                // No point of the shape is further from the eye than this: a triangle is left out when the eye lies
                // behind its plane by more than the margin's share of it.
                float limit = -BackMargin * (Vector3.Distance(eye, _shapes[i].Model.Translation) + _shapes[i].Radius);
                for (int k = _firstIndex[i], end = _firstIndex[i + 1]; k < end; k += 3)
                {
                    var plane = _planes[k / 3];
                    if (plane.X * eye.X + plane.Y * eye.Y + plane.Z * eye.Z + plane.W < limit) continue;
                    _drawn[w] = _indices[k]; _drawn[w + 1] = _indices[k + 1]; _drawn[w + 2] = _indices[k + 2];
                    w += 3;
                }
            }
            run.DrawCount = w - run.DrawFirst;
        }
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBufferElement(_ebo);
        fixed (ushort* ix = _drawn) Rlgl.UpdateVertexBufferElements(_ebo, ix, w * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    private Vector3 _cullEye = new(float.NaN);
    private bool _placedSinceCull;

    // The sine of the angle under which the eye must see a triangle's back for it to be left out here: one seen
    // nearly edge on is left to the renderer, whose own test decides it as it always has.
    private const float BackMargin = 1e-3f;

    // Each triangle's plane in the world, written with the shape's vertices: the unit normal on its front side and
    // the plane's offset. Seen from the front its corners a, b, c turn counter-clockwise on the screen, which in the
    // world's left-handed axes puts the front on the side of (c - a) x (b - a).
    private Vector4[] _planes = new Vector4[2048];

    private void PlaceTriangles(int i, PrimitiveMesh mesh)
    {
        var v = _vertices;
        var indices = mesh.Indices;
        int first = _firstVertex[i], t = _firstIndex[i] / 3;
        for (int k = 0; k + 2 < indices.Length; k += 3, t++)
        {
            int ia = (first + indices[k]) * VertexFloats, ib = (first + indices[k + 1]) * VertexFloats, ic = (first + indices[k + 2]) * VertexFloats;
            var a = new Vector3(v[ia], v[ia + 1], v[ia + 2]);
            var n = Vector3.Cross(new Vector3(v[ic], v[ic + 1], v[ic + 2]) - a, new Vector3(v[ib], v[ib + 1], v[ib + 2]) - a);
            float len = n.Length();
            // A triangle without a plane (no area, or not a number) is always left to the renderer.
            _planes[t] = len > 0f && float.IsFinite(len) ? new Vector4(n / len, -Vector3.Dot(n, a) / len) : new Vector4(float.NaN);
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    /// <summary>Writes shape <paramref name="i"/>'s vertices: its unit mesh placed, textured and lit in the world.</summary>
    private void Place(int i)
    {
        ref var s = ref _shapes[i];
        var mesh = _meshes.Get(s.MeshId);
        var m = s.Model;
        var extent = PlacedShape.AxisLengths(m);
        // For a rotation times a scale, the inverse transpose is the matrix itself applied to n / scale².
        var inverse = Vector3.One / Vector3.Max(extent * extent, new Vector3(1e-8f));
        var repeat = mesh.Repeat * new Vector2(extent.X, extent.Y) * s.Repeat;
        var light = _lighting;
        var toLight = -light.Direction;
        var color = new Vector3(s.Color.X, s.Color.Y, s.Color.Z);
        int n = mesh.VertexCount;
        var dst = _vertices.AsSpan(_firstVertex[i] * VertexFloats, n * VertexFloats);
        var lit = color;
        var litNormal = new Vector3(float.NaN);
        for (int v = 0, o = 0; v < n; v++, o += VertexFloats)
        {
            var p = mesh.Positions[v];
            var normal = mesh.Normals[v];
            var wp = Vector3.Transform(p, m);
            // Flat faces share a normal across their corners: light them once.
            if (!s.Unlit && normal != litNormal)
            {
                litNormal = normal;
                var wn = Vector3.TransformNormal(normal * inverse, m);
                float len = wn.Length();
                wn = len > 1e-12f && float.IsFinite(len) ? wn / len : Vector3.UnitY;
                float diffuse = MathF.Max(Vector3.Dot(wn, toLight), 0f);
                lit = color * (new Vector3(light.Ambient * (0.8f + 0.2f * wn.Y)) + (1f - light.Ambient) * diffuse * light.Color);
            }
            Vector2 uv;
            if (mesh.FaceMapped)
            {
                // Boxes and planes are mapped face by face in world units.
                var q = p * extent;
                var an = Vector3.Abs(normal);
                if (an.X >= an.Y && an.X >= an.Z) uv = new Vector2(q.Z * MathF.Sign(normal.X), -q.Y);
                else if (an.Y >= an.Z) uv = new Vector2(q.X, q.Z * MathF.Sign(normal.Y));
                else uv = new Vector2(-q.X * MathF.Sign(normal.Z), -q.Y);
                uv *= s.Repeat;
            }
            else uv = mesh.TexCoords[v] * repeat;
            dst[o] = wp.X; dst[o + 1] = wp.Y; dst[o + 2] = wp.Z;
            dst[o + 3] = uv.X; dst[o + 4] = uv.Y;
            dst[o + 5] = lit.X; dst[o + 6] = lit.Y; dst[o + 7] = lit.Z; dst[o + 8] = s.Color.W;
        }
        PlaceTriangles(i, mesh);
    }

    private void UploadAll()
    {
        int vbytes = _vertexCount * Stride, ibytes = _indexCount * sizeof(ushort);
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (_vbo == 0 || vbytes > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(vbytes, Math.Max(_vboBytes * 2, 64 * 1024));
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        }
        Rlgl.EnableVertexBuffer(_vbo);
        fixed (float* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vbytes, 0);
        if (_ebo == 0 || ibytes > _eboBytes)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _eboBytes = Math.Max(ibytes, Math.Max(_eboBytes * 2, 32 * 1024));
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        }
        Rlgl.EnableVertexBufferElement(_ebo);
        fixed (ushort* ix = _indices) Rlgl.UpdateVertexBufferElements(_ebo, ix, ibytes, 0);
        Rlgl.DisableVertexArray();
    }

    private void UploadVertices(int first, int end)
    {
        fixed (float* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v + first * VertexFloats, (end - first) * Stride, first * Stride);
    }

    public bool IsEmpty => _count <= 0 || _indexCount == 0;

    /// <summary>Triangles drawn since this count was last cleared (the renderer clears it every frame).</summary>
    public int LastTriangles;

    /// <summary>Draws every run with the shader already bound; returns the draw calls made.</summary>
    public int Draw(IReadOnlyList<Texture2D> slots, int locPosition, int locTexCoord, int locColor)
    {
        if (_count <= 0 || _indexCount == 0) return 0;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.EnableVertexBufferElement(_ebo);
        int bound = -1, drawn = 0;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.BaseVertex != bound)
            {
                bound = run.BaseVertex;
                int offset = bound * Stride;
                Attribute(locPosition, 3, offset);
                Attribute(locTexCoord, 2, offset + 12);
                Attribute(locColor, 4, offset + 20);
            }
            if (run.DrawCount == 0) continue;
            Rlgl.EnableTexture(slots[run.Slot].Id);
            Rlgl.DrawVertexArrayElements(run.DrawFirst, run.DrawCount, null);
            drawn++;
            LastTriangles += run.DrawCount / 3;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return drawn;
    }

    private static void Attribute(int location, int size, int offset)
    {
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, size, GlFloat, false, Stride, offset);
    }

    /// <summary>
    /// Appends what the buffer holds as triangles: vertices of <see cref="VertexFloats"/> floats, their positions
    /// passed through <paramref name="place"/> (a projective map: divided by w), and indices into the whole list.
    /// </summary>
    internal void CopyTriangles(List<float> vertices, List<int> indices, in Matrix4x4 place)
    {
        if (_count <= 0) return;
        int first = vertices.Count / VertexFloats;
        for (int v = 0; v < _vertexCount; v++)
        {
            int o = v * VertexFloats;
            var p = Vector4.Transform(new Vector4(_vertices[o], _vertices[o + 1], _vertices[o + 2], 1f), place);
            vertices.Add(p.X / p.W); vertices.Add(p.Y / p.W); vertices.Add(p.Z / p.W);
            for (int k = 3; k < VertexFloats; k++) vertices.Add(_vertices[o + k]);
        }
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            for (int k = 0; k < run.IndexCount; k++) indices.Add(first + run.BaseVertex + _indices[run.FirstIndex + k]);
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _ebo = _vao = 0;
    }
}
