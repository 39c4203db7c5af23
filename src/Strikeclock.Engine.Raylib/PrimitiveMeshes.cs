using System.Numerics;

namespace Strikeclock.Engine.Raylib;

/// <summary>A primitive's unit mesh, kept on the CPU: the renderer places copies of it in the world.</summary>
internal sealed class PrimitiveMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] TexCoords { get; init; }
    public required ushort[] Indices { get; init; }
    /// <summary>Boxes and planes are textured face by face in world units; round shapes use their own coordinates.</summary>
    public bool FaceMapped { get; init; }
    /// <summary>For round shapes: texture repeats along u and v per unit of size.</summary>
    public Vector2 Repeat { get; init; }
    public int VertexCount => Positions.Length;
}

/// <summary>
/// Unit meshes of the primitive kinds, built once. A shape is drawn as its unit mesh scaled by its size, so one
/// mesh serves every box, sphere, cylinder and plane; capsules keep their round ends by having one mesh per
/// length-to-width ratio (rounded to a twentieth), made on first use.
/// Round shapes come in three levels of detail, chosen by how large they look on screen: a head across the
/// room needs a tenth of the triangles of one in front of the gun.
/// The engine's world is left-handed (x right, y up, z forward); triangles wind counter-clockwise as seen from
/// outside in that world, which the renderer's view keeps counter-clockwise on screen (OpenGL's front faces).
/// </summary>
internal sealed class PrimitiveMeshes
{
    public const int Levels = 3;
    private static readonly (int Slices, int Stacks)[] Detail = { (24, 16), (12, 8), (8, 6) };
    // Mesh ids: box, plane, then a sphere and a cylinder per level, then capsules (a run of levels per length),
    // then boxes, cylinders and planes cut into tiles (a power of two of them along each axis).
    public const int BoxId = 0, PlaneId = 1, FirstSphereId = 2, FirstCylinderId = FirstSphereId + Levels, FirstCapsuleId = FirstCylinderId + Levels;
    private const int MaxRatio = 20, RatioSteps = 20;
    /// <summary>Tiles along an axis come in 2^0 to 2^(Cuts - 1).</summary>
    public const int Cuts = 5;
    private const int FirstTiledBoxId = FirstCapsuleId + (MaxRatio * RatioSteps + 1) * Levels, FirstTiledCylinderId = FirstTiledBoxId + Cuts * Cuts * Cuts,
        FirstTiledPlaneId = FirstTiledCylinderId + Cuts * Levels;
    /// <summary>Every id is below this.</summary>
    public const int IdLimit = FirstTiledPlaneId + Cuts;

    private readonly PrimitiveMesh?[] _meshes = new PrimitiveMesh?[IdLimit];

    public PrimitiveMeshes()
    {
        _meshes[BoxId] = Finish(BuildBox(), faceMapped: true, default);
        _meshes[PlaneId] = Finish(BuildPlane(8), faceMapped: true, default);
        for (int lod = 0; lod < Levels; lod++)
        {
            _meshes[FirstSphereId + lod] = Finish(BuildSphere(Detail[lod]), false, new Vector2(MathF.PI, MathF.PI * 0.5f));
            _meshes[FirstCylinderId + lod] = Finish(BuildCylinder(Detail[lod]), false, new Vector2(MathF.PI, 1f));
        }
    }

    /// <summary>The mesh id for a shape kind at a level of detail (0 finest); a capsule's mesh depends on its length ratio.</summary>
    public static int IdOf(ShapeKind kind, int lod, float capsuleRatio = 1f)
    {
        lod = Math.Clamp(lod, 0, Levels - 1);
        switch (kind)
        {
            case ShapeKind.Box: return BoxId;
            case ShapeKind.Plane: return PlaneId;
            case ShapeKind.Sphere: return FirstSphereId + lod;
            case ShapeKind.Cylinder: return FirstCylinderId + lod;
            default:
                if (!float.IsFinite(capsuleRatio)) capsuleRatio = 1f;
                int steps = (int)MathF.Round(Math.Clamp(capsuleRatio, 1f, MaxRatio) * RatioSteps);
                return FirstCapsuleId + steps * Levels + lod;
        }
    }

    /// <summary>
    /// A mesh of the kind cut into 2^cuts tiles along each of its axes (x, y, z; a cylinder along its height, a plane
    /// along x and z, more finely than its own eight), for drawing large shapes whose vertices carry values that must
    /// stay close to the true ones between them; kinds without such a mesh keep their own.
    /// </summary>
    public static int TiledIdOf(ShapeKind kind, int lod, int cutsX, int cutsY, int cutsZ)
    {
        cutsX = Math.Clamp(cutsX, 0, Cuts - 1); cutsY = Math.Clamp(cutsY, 0, Cuts - 1); cutsZ = Math.Clamp(cutsZ, 0, Cuts - 1);
        switch (kind)
        {
            case ShapeKind.Box when cutsX + cutsY + cutsZ > 0: return FirstTiledBoxId + (cutsX * Cuts + cutsY) * Cuts + cutsZ;
            case ShapeKind.Cylinder when cutsY > 0: return FirstTiledCylinderId + Math.Clamp(lod, 0, Levels - 1) * Cuts + cutsY;
            case ShapeKind.Plane when Math.Max(cutsX, cutsZ) > 3: return FirstTiledPlaneId + Math.Max(cutsX, cutsZ);
            default: return IdOf(kind, lod);
        }
    }

    public PrimitiveMesh Get(int id)
    {
        var mesh = _meshes[id];
        if (mesh != null) return mesh;
        if (id >= FirstTiledPlaneId) return _meshes[id] = Finish(BuildPlane(1 << (id - FirstTiledPlaneId)), faceMapped: true, default);
        if (id >= FirstTiledCylinderId)
        {
            int level = (id - FirstTiledCylinderId) / Cuts, stacks = 1 << ((id - FirstTiledCylinderId) % Cuts);
            return _meshes[id] = Finish(BuildCylinder(Detail[level], stacks), false, new Vector2(MathF.PI, 1f));
        }
        if (id >= FirstTiledBoxId)
        {
            int c = id - FirstTiledBoxId;
            return _meshes[id] = Finish(BuildBox(1 << (c / (Cuts * Cuts)), 1 << (c / Cuts % Cuts), 1 << (c % Cuts)), faceMapped: true, default);
        }
        // Capsules are made on demand.
        int steps = (id - FirstCapsuleId) / Levels, lod = (id - FirstCapsuleId) % Levels;
        float length = steps / (float)RatioSteps;
        return _meshes[id] = Finish(BuildCapsule(length, Detail[lod]), false, new Vector2(MathF.PI, length));
    }

    // ---- building ----

    private sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<ushort> I = new();
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); UV.Add(uv); return P.Count - 1; }
        /// <summary>Adds a triangle given counter-clockwise as seen from outside.</summary>
        public void Tri(int a, int b, int c)
        {
            // The pole rows of round shapes would make zero-area triangles: they cost as much as real ones to set up.
            if (Same(a, b) || Same(b, c) || Same(a, c)) return;
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
        }
        private bool Same(int a, int b) => Vector3.DistanceSquared(P[a], P[b]) < 1e-12f;
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
    }

    private static PrimitiveMesh Finish(Builder b, bool faceMapped, Vector2 repeat) => new()
    {
        Positions = b.P.ToArray(), Normals = b.N.ToArray(), TexCoords = b.UV.ToArray(), Indices = b.I.ToArray(),
        FaceMapped = faceMapped, Repeat = repeat,
    };

    private static Builder BuildBox(int tilesX = 1, int tilesY = 1, int tilesZ = 1)
    {
        var b = new Builder();
        void Face(Vector3 n, Vector3 u, Vector3 v, int tilesU, int tilesV)
        {
            // Corners counter-clockwise seen from outside (u right, v up when looking at the face).
            var c = n * 0.5f;
            int first = b.P.Count;
            for (int j = 0; j <= tilesV; j++)
                for (int i = 0; i <= tilesU; i++)
                {
                    float fu = i / (float)tilesU, fv = j / (float)tilesV;
                    b.Add(c + u * (fu - 0.5f) + v * (fv - 0.5f), n, new Vector2(fu, 1f - fv));
                }
            int row = tilesU + 1;
            for (int j = 0; j < tilesV; j++)
                for (int i = 0; i < tilesU; i++)
                {
                    int a = first + j * row + i;
                    b.Quad(a, a + 1, a + row + 1, a + row);
                }
        }
        // u is "right" and v "up" for a viewer outside looking at the face (right = up × forward).
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, tilesX, tilesY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, tilesX, tilesY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, tilesZ, tilesY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, tilesZ, tilesY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, tilesX, tilesZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, tilesX, tilesZ);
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

    private static Builder BuildCylinder((int Slices, int Stacks) d, int stacks = 1)
    {
        var b = new Builder();
        Revolve(b, stacks, d.Slices, t => (0.5f, t - 0.5f, 0f));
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
