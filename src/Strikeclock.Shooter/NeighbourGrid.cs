using System.Numerics;

namespace Strikeclock.Shooter;

/// <summary>
/// The characters by where they stand, on a grid over the ground, for the questions about who is close by (making
/// room). A character says when it moves and is put in its new cell then, so the grid is built only when characters
/// come or go, not every frame: a wide fight would pay a pass over every character each frame (most of them out of
/// the cache) for the few that walk. The answer is the one a look at every character would give, in the same order
/// (the order of the framework's list).
/// </summary>
internal sealed class NeighbourGrid
{
    private const float CellSize = 2f;
    private const int Buckets = 1024;      // a power of two

    private readonly List<int>[] _buckets = new List<int>[Buckets];
    private readonly List<int> _filled = new();       // buckets that have held someone since the last build
    private readonly bool[] _listed = new bool[Buckets];
    private NpcBrain[] _brains = new NpcBrain[64];
    private int[] _cellX = new int[64], _cellZ = new int[64];
    private int _count;
    private bool _stale = true;

    /// <summary>The widest character's radius (as built, and of any that moved since).</summary>
    public float MaxRadius { get; private set; }

    public NeighbourGrid()
    {
        for (int i = 0; i < Buckets; i++) _buckets[i] = new List<int>(4);
    }

    /// <summary>A character came or went: the next question builds the grid again.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>A character moved: it goes to the cell where it stands now.</summary>
    public void Moved(NpcBrain b)
    {
        int i = b.GridIndex;
        if (_stale || i < 0 || i >= _count || _brains[i] != b) return;
        if (b.radius > MaxRadius) MaxRadius = b.radius;
        var at = b.Position;
        int x = Cell(at.X), z = Cell(at.Z);
        if (x == _cellX[i] && z == _cellZ[i]) return;
        _buckets[Bucket(_cellX[i], _cellZ[i])].Remove(i);
        Put(i, x, z);
    }

    /// <summary>Builds the grid when characters came or went since it was last built.</summary>
    public void Prepare(IReadOnlyList<NpcBrain> brains)
    {
        if (_stale || _count != brains.Count) Build(brains);
    }

    private void Build(IReadOnlyList<NpcBrain> brains)
    {
        foreach (int b in _filled) { _buckets[b].Clear(); _listed[b] = false; }
        _filled.Clear();
        _count = brains.Count;
        MaxRadius = 0f;
        if (_brains.Length < _count) { _brains = new NpcBrain[_count * 2]; _cellX = new int[_count * 2]; _cellZ = new int[_count * 2]; }
        for (int i = 0; i < _count; i++)
        {
            var b = brains[i];
            _brains[i] = b;
            b.GridIndex = i;
            if (b.radius > MaxRadius) MaxRadius = b.radius;
            Put(i, Cell(b.Position.X), Cell(b.Position.Z));
        }
        _stale = false;
    }

    private void Put(int i, int x, int z)
    {
        _cellX[i] = x; _cellZ[i] = z;
        int bucket = Bucket(x, z);
        if (!_listed[bucket]) { _listed[bucket] = true; _filled.Add(bucket); }
        _buckets[bucket].Add(i);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every character that may stand within <paramref name="range"/> of
    /// <paramref name="at"/> over the ground (and some further), in the order of <paramref name="brains"/>.
    /// </summary>
    public void Near(IReadOnlyList<NpcBrain> brains, Vector3 at, float range, List<NpcBrain> into)
    {
        into.Clear();
        Prepare(brains);
        if (!float.IsFinite(range) || !float.IsFinite(at.X) || !float.IsFinite(at.Z) || range > CellSize * 16f)
        {
            for (int i = 0; i < _count; i++) into.Add(_brains[i]);
            return;
        }
        int x0 = Cell(at.X - range), x1 = Cell(at.X + range), z0 = Cell(at.Z - range), z1 = Cell(at.Z + range);
        _found.Clear();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = _buckets[Bucket(x, z)];
                for (int k = 0; k < list.Count; k++)
                {
                    int i = list[k];
                    // Cells sharing a bucket bring their characters along: only those in a wanted cell count, once.
                    if (_cellX[i] != x || _cellZ[i] != z) continue;
                    _found.Add(i);
                }
            }
        _found.Sort();
        foreach (int i in _found) into.Add(_brains[i]);
    }

    private readonly List<int> _found = new();

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (Buckets - 1);
}
