using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Unit meshes of the primitive kinds, built and uploaded once. A shape is drawn as its unit mesh scaled by its
/// size, so one mesh serves every box, sphere, cylinder and plane; capsules keep their round ends by having one
/// mesh per length-to-width ratio (rounded to a twentieth).
/// The engine's world is left-handed (x right, y up, z forward); triangles wind counter-clockwise as seen from
/// outside in that world, which the renderer's view keeps counter-clockwise on screen (OpenGL's front faces).
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    // Round shapes come in two levels of detail; the coarse one serves shapes that look small on screen.
    private static readonly (int Slices, int Stacks)[] Detail = { (24, 16), (12, 8) };
    private readonly Mesh _box, _plane;
    private readonly Mesh[] _sphere = new Mesh[2], _cylinder = new Mesh[2];
    private readonly Dictionary<int, Mesh> _capsules = new();

    public PrimitiveMeshes()
    {
        _box = Upload(BuildBox());
        _plane = Upload(BuildPlane(8));
        for (int lod = 0; lod < 2; lod++)
        {
            _sphere[lod] = Upload(BuildSphere(Detail[lod]));
            _cylinder[lod] = Upload(BuildCylinder(Detail[lod]));
        }
    }

    // Mesh ids: plain kinds first, then the coarse round ones, then capsules (two ids per length, fine and coarse).
    public const int BoxId = 0, SphereId = 1, CylinderId = 2, PlaneId = 3, CoarseSphereId = 4, CoarseCylinderId = 5, FirstCapsuleId = 8;

    public static bool IsSphere(int id) => id is SphereId or CoarseSphereId;
    public static bool IsCylinder(int id) => id is CylinderId or CoarseCylinderId;

    /// <summary>The id of the capsule mesh for a length ratio (made on first use); its length is <see cref="CapsuleLength"/>.</summary>
    public int CapsuleId(float ratio, bool coarse)
    {
        if (!float.IsFinite(ratio)) ratio = 1f;
        int key = (int)MathF.Round(MathF.Max(1f, MathF.Min(ratio, 20f)) * 20f);
        int id = FirstCapsuleId + key * 2 + (coarse ? 1 : 0);
        if (!_capsules.ContainsKey(id)) _capsules[id] = Upload(BuildCapsule(key / 20f, Detail[coarse ? 1 : 0]));
        return id;
    }

    public static float CapsuleLength(int id) => (id - FirstCapsuleId) / 2 / 20f;

    public Mesh ById(int id) => id switch
    {
        BoxId => _box,
        SphereId => _sphere[0],
        CylinderId => _cylinder[0],
        PlaneId => _plane,
        CoarseSphereId => _sphere[1],
        CoarseCylinderId => _cylinder[1],
        _ => _capsules[id],
    };

    public void Dispose()
    {
        RL.UnloadMesh(_box); RL.UnloadMesh(_plane);
        foreach (var m in _sphere) RL.UnloadMesh(m);
        foreach (var m in _cylinder) RL.UnloadMesh(m);
        foreach (var m in _capsules.Values) RL.UnloadMesh(m);
        _capsules.Clear();
    }

    // ---- building ----

    private sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<ushort> I = new();
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); UV.Add(uv); return P.Count - 1; }
        /// <summary>Adds a triangle given counter-clockwise as seen from outside.</summary>
        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
    }

    private static Mesh Upload(Builder b)
    {
        var mesh = new Mesh { VertexCount = b.P.Count, TriangleCount = b.I.Count / 3 };
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var i = mesh.IndicesAs<ushort>();
        for (int k = 0; k < b.P.Count; k++) { v[k] = b.P[k]; n[k] = b.N[k]; t[k] = b.UV[k]; }
        for (int k = 0; k < b.I.Count; k++) i[k] = b.I[k];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Builder BuildBox()
    {
        var b = new Builder();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners counter-clockwise seen from outside (u right, v up when looking at the face).
            var c = n * 0.5f;
            int a = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int d = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int e = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int f = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(a, d, e, f);
        }
        // u is "right" and v "up" for a viewer outside looking at the face (right = up × forward).
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b;
    }

    private static Builder BuildPlane(int cells)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x / (float)cells - 0.5f, 0, z / (float)cells - 0.5f), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x;
                // Seen from above, +x is right and +z is up.
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b;
    }

    /// <summary>A ring-and-stack surface of revolution: radius(t) and height(t) for t from 0 (bottom) to 1 (top).</summary>
    private static void Revolve(Builder b, int stacks, int Slices, Func<float, (float R, float Y, float NY)> profile)
    {
        int start = b.P.Count;
        for (int s = 0; s <= stacks; s++)
        {
            float t = s / (float)stacks;
            var (r, y, ny) = profile(t);
            float nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (int k = 0; k <= Slices; k++)
            {
                float a = k / (float)Slices * MathF.PI * 2f;
                float cx = MathF.Cos(a), cz = MathF.Sin(a);
                b.Add(new Vector3(cx * r, y, cz * r), Vector3.Normalize(new Vector3(cx * nr, ny, cz * nr)), new Vector2(k / (float)Slices, 1f - t));
            }
        }
        int row = Slices + 1;
        for (int s = 0; s < stacks; s++)
            for (int k = 0; k < Slices; k++)
            {
                int a = start + s * row + k;
                // Seen from outside, the angle (from +x towards +z) grows to the right.
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
    }

    private static Builder BuildSphere((int Slices, int Stacks) d)
    {
        var b = new Builder();
        Revolve(b, d.Stacks, d.Slices, t =>
        {
            float phi = (t - 0.5f) * MathF.PI;
            return (0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), MathF.Sin(phi));
        });
        return b;
    }

    private static Builder BuildCylinder((int Slices, int Stacks) d)
    {
        var b = new Builder();
        Revolve(b, 1, d.Slices, t => (0.5f, t - 0.5f, 0f));
        Cap(b, 0.5f, 1f, d.Slices);
        Cap(b, -0.5f, -1f, d.Slices);
        return b;
    }

    private static void Cap(Builder b, float y, float ny, int Slices)
    {
        var n = new Vector3(0, ny, 0);
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int k = 0; k <= Slices; k++)
        {
            float a = k / (float)Slices * MathF.PI * 2f;
            b.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int k = 0; k < Slices; k++)
        {
            if (ny > 0) b.Tri(centre, first + k, first + k + 1);
            else b.Tri(centre, first + k + 1, first + k);
        }
    }

    private static Builder BuildCapsule(float length, (int Slices, int Stacks) d)
    {
        var b = new Builder();
        float half = length * 0.5f, r = 0.5f, straight = half - r;
        int hemi = d.Stacks / 2;
        // Bottom cap, the straight part, top cap: one continuous profile keeps the seams shared.
        int stacks = hemi * 2 + 1;
        Revolve(b, stacks, d.Slices, t =>
        {
            float s = t * stacks;
            if (s <= hemi)
            {
                float phi = (s / hemi - 1f) * MathF.PI * 0.5f;
                return (r * MathF.Cos(phi), -straight + r * MathF.Sin(phi), MathF.Sin(phi));
            }
            if (s >= hemi + 1)
            {
                float phi = (s - hemi - 1) / hemi * MathF.PI * 0.5f;
                return (r * MathF.Cos(phi), straight + r * MathF.Sin(phi), MathF.Sin(phi));
            }
            float k = s - hemi;
            return (r, -straight + k * 2f * straight, 0f);
        });
        return b;
    }
}
