using System.Numerics;

namespace Strikeclock.Shooter;

/// <summary>
/// Where a body of a given size can stand in a level, on a grid of <see cref="Cell"/>-sized squares with up to
/// three floors each (a roof above a street, a landing above a step), and the shortest walk between two places.
/// Made from the level's solids (boxes and ramps): a floor is the top of a solid with room above it for the body;
/// a step up is at most the body's step height, a drop down at most <see cref="MaxDrop"/>.
/// </summary>
public sealed class NavGrid
{
    public const float Cell = 0.25f;
    public const int Layers = 3;
    public const float MaxDrop = 3f;
    private const float Unset = float.NaN;

    private readonly float _minX, _minZ, _step;
    private readonly int _w, _h;
    private readonly float[] _floor;
    private readonly ShooterWorld _world;
    private readonly float _radius, _height;

    public int Width => _w;
    public int Depth => _h;
    /// <summary>How many standing places the grid holds.</summary>
    public int NodeCount { get; }

    private NavGrid(ShooterWorld world, float minX, float minZ, int w, int h, float radius, float height, float step)
    {
        _world = world; _minX = minX; _minZ = minZ; _w = w; _h = h; _radius = radius; _height = height; _step = step;
        _floor = new float[w * h * Layers];
        Array.Fill(_floor, Unset);
        int count = 0;
        var tops = new List<float>(8);
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                var c = CellCenter(x, z);
                tops.Clear();
                var column = new Aabb(new Vector3(c.X - 0.01f, -1000f, c.Y - 0.01f), new Vector3(c.X + 0.01f, 1000f, c.Y + 0.01f));
                int n = world.GatherSolids(column);
                for (int i = 0; i < n; i++) tops.Add(world.Gathered(i).Max.Y);
                for (int i = 0; i < world.RampCount; i++)
                    if (world.Ramp(i).SurfaceAt(c.X, c.Y, out var rh)) tops.Add(rh);
                tops.Sort();
                int layer = 0;
                float last = float.NegativeInfinity;
                for (int i = tops.Count - 1; i >= 0 && layer < Layers; i--)
                {
                    float top = tops[i];
                    if (last - top < 0.05f && layer > 0) continue;
                    if (!Collision.IsFree(world, new Vector3(c.X, top + 0.01f, c.Y), radius, height)) continue;
                    _floor[(z * w + x) * Layers + layer++] = top;
                    last = top;
                    count++;
                }
            }
        NodeCount = count;
    }

    /// <summary>Builds the grid over the solids of <paramref name="world"/> (at most <paramref name="maxHalfSize"/> metres from the origin).</summary>
    public static NavGrid Build(ShooterWorld world, float radius = 0.35f, float height = 1.8f, float step = 0.45f, float maxHalfSize = 120f)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int n = world.GatherSolids(new Aabb(new Vector3(-maxHalfSize, -1000f, -maxHalfSize), new Vector3(maxHalfSize, 1000f, maxHalfSize)));
        for (int i = 0; i < n; i++) { var b = world.Gathered(i); min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        if (n == 0) { min = Vector3.Zero; max = Vector3.One; }
        min = Vector3.Max(min, new Vector3(-maxHalfSize)); max = Vector3.Min(max, new Vector3(maxHalfSize));
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell));
        int h = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / Cell));
        return new NavGrid(world, min.X, min.Z, w, h, radius, height, step);
    }

    private Vector2 CellCenter(int x, int z) => new(_minX + (x + 0.5f) * Cell, _minZ + (z + 0.5f) * Cell);

    private float Floor(int node) => _floor[node];

    private int NodeAt(int x, int z, float y)
    {
        if (x < 0 || z < 0 || x >= _w || z >= _h) return -1;
        int baseIndex = (z * _w + x) * Layers;
        int best = -1; float bestD = float.MaxValue;
        for (int l = 0; l < Layers; l++)
        {
            float f = _floor[baseIndex + l];
            if (float.IsNaN(f)) continue;
            // The floor under the feet, or just above them (a step), wins over one far below.
            float d = f > y + 0.6f ? 100f + f - y : MathF.Abs(y - f);
            if (d < bestD) { bestD = d; best = baseIndex + l; }
        }
        return best;
    }

    /// <summary>
    /// The standing place nearest <paramref name="p"/> (searching a few cells round it), or -1. A place for someone
    /// pressed against a wall is taken on their side of it: one that can see them.
    /// </summary>
    public int Locate(Vector3 p)
    {
        int seen = Locate(p, true);
        return seen >= 0 ? seen : Locate(p, false);
    }

    private int Locate(Vector3 p, bool inSight)
    {
        int cx = (int)MathF.Floor((p.X - _minX) / Cell), cz = (int)MathF.Floor((p.Z - _minZ) / Cell);
        for (int r = 0; r <= 4; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                    int node = NodeAt(cx + dx, cz + dz, p.Y);
                    if (node < 0 || MathF.Abs(Floor(node) - p.Y) >= 2.5f) continue;
                    if (inSight && r > 0 && !_world.LineOfSight(Position(node) + new Vector3(0, 1f, 0), p + new Vector3(0, 1f, 0))) continue;
                    return node;
                }
        return -1;
    }

    public Vector3 Position(int node)
    {
        int cell = node / Layers;
        var c = CellCenter(cell % _w, cell / _w);
        return new Vector3(c.X, Floor(node), c.Y);
    }

    private bool CanStep(float from, float to) => to - from <= _step + 0.02f && from - to <= MaxDrop;

    private static readonly (int X, int Z, float Cost)[] Neighbours =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.4142f), (1, -1, 1.4142f), (-1, 1, 1.4142f), (-1, -1, 1.4142f),
    };

    private int Step(int node, int dx, int dz)
    {
        int cell = node / Layers;
        int x = cell % _w + dx, z = cell / _w + dz;
        if (x < 0 || z < 0 || x >= _w || z >= _h) return -1;
        float from = Floor(node);
        int baseIndex = (z * _w + x) * Layers;
        int best = -1; float bestD = float.MaxValue;
        for (int l = 0; l < Layers; l++)
        {
            float f = _floor[baseIndex + l];
            if (float.IsNaN(f) || !CanStep(from, f)) continue;
            float d = MathF.Abs(f - from);
            if (d < bestD) { bestD = d; best = baseIndex + l; }
        }
        return best;
    }

    /// <summary>The shortest walk from <paramref name="from"/> to <paramref name="to"/> as points on the floors; false when there is none.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path, int maxVisits = 60000)
    {
        path.Clear();
        int start = Locate(from), goal = Locate(to);
        if (start < 0 || goal < 0) return false;
        if (start == goal) { path.Add(Position(goal)); return true; }
        // Kept from walk to walk: a search allocates nothing once they have grown to the level's size.
        var came = _came; var cost = _cost; var open = _open;
        came.Clear(); cost.Clear(); open.Clear();
        cost[start] = 0f;
        var goalPos = Position(goal);
        open.Enqueue(start, 0f);
        int visits = 0;
        while (open.TryDequeue(out int node, out _))
        {
            if (node == goal) break;
            if (++visits > maxVisits) return false;
            float here = cost[node];
            foreach (var (dx, dz, c) in Neighbours)
            {
                int next = Step(node, dx, dz);
                if (next < 0) continue;
                // No cutting corners: a diagonal needs both of its sides open.
                if (dx != 0 && dz != 0 && (Step(node, dx, 0) < 0 || Step(node, 0, dz) < 0)) continue;
                float climb = MathF.Abs(Floor(next) - Floor(node));
                float g = here + c * Cell + climb;
                if (cost.TryGetValue(next, out var old) && old <= g) continue;
                cost[next] = g;
                came[next] = node;
                open.Enqueue(next, g + Vector3.Distance(Position(next), goalPos));
            }
        }
        if (!came.ContainsKey(goal)) return false;
        for (int n = goal; n != start; n = came[n]) path.Add(Position(n));
        path.Reverse();
        return true;
    }

    private readonly Dictionary<int, int> _came = new();
    private readonly Dictionary<int, float> _cost = new();
    private readonly PriorityQueue<int, float> _open = new();

    /// <summary>True when a body can walk straight from <paramref name="a"/> to <paramref name="b"/> (both on one floor level).</summary>
    public bool StraightWalk(Vector3 a, Vector3 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 0.1f) return false;
        var d = b - a;
        float len = new Vector2(d.X, d.Z).Length();
        int samples = Math.Max(1, (int)(len / (Cell * 0.5f)));
        for (int i = 1; i <= samples; i++)
        {
            var p = a + d * (i / (float)samples);
            int node = NodeAt((int)MathF.Floor((p.X - _minX) / Cell), (int)MathF.Floor((p.Z - _minZ) / Cell), a.Y);
            if (node < 0 || MathF.Abs(Floor(node) - a.Y) > 0.1f) return false;
        }
        return true;
    }

    /// <summary>Every standing place that can be walked to from <paramref name="from"/>.</summary>
    public List<Vector3> ReachableFrom(Vector3 from)
    {
        var found = new List<Vector3>();
        int start = Locate(from);
        if (start < 0) return found;
        var seen = new HashSet<int> { start };
        var queue = new Queue<int>();
        queue.Enqueue(start);
        while (queue.TryDequeue(out int node))
        {
            found.Add(Position(node));
            foreach (var (dx, dz, _) in Neighbours)
            {
                int next = Step(node, dx, dz);
                if (next < 0 || (dx != 0 && dz != 0 && (Step(node, dx, 0) < 0 || Step(node, 0, dz) < 0))) continue;
                if (seen.Add(next)) queue.Enqueue(next);
            }
        }
        return found;
    }
}
