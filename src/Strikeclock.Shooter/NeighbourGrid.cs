using System.Numerics;

namespace Strikeclock.Shooter;

/// <summary>
/// The characters by where they stood at the first question of the frame, on a grid over the ground, for the
/// questions about who is close by (making room, a taken cover spot). Characters keep walking during the frame, so
/// each says how far it has moved since, and a question looks that much further: the answer is the one a look at
/// every character would give, in the same order (the order of the framework's list), whatever moved.
/// </summary>
internal sealed class NeighbourGrid
{
    private const float CellSize = 2f;
    private const int Buckets = 1024;      // a power of two

    private readonly List<int>[] _buckets = new List<int>[Buckets];
    private readonly List<int> _filled = new();
    private NpcBrain[] _brains = new NpcBrain[64];
    private Vector3[] _at = new Vector3[64];
    private int _count;
    private long _frame = -1;
    private bool _stale = true;
    private float _drift;

    /// <summary>The widest character's radius when the grid was built.</summary>
    public float MaxRadius { get; private set; }

    public NeighbourGrid()
    {
        for (int i = 0; i < Buckets; i++) _buckets[i] = new List<int>(4);
    }

    /// <summary>A character came or went: the next question builds the grid again.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>A character moved: questions look as much further as it has strayed from where the grid has it.</summary>
    public void Moved(NpcBrain b)
    {
        int i = b.GridIndex;
        if (_stale || i < 0 || i >= _count || _brains[i] != b) return;
        var d = b.Position - _at[i];
        float far = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (far > _drift) _drift = far;
    }

    /// <summary>Builds the grid for this frame's first question (or after a character came or went).</summary>
    public void Prepare(IReadOnlyList<NpcBrain> brains, long frame)
    {
        if (_stale || frame != _frame || _count != brains.Count) Build(brains, frame);
    }

    private void Build(IReadOnlyList<NpcBrain> brains, long frame)
    {
        foreach (int b in _filled) _buckets[b].Clear();
        _filled.Clear();
        _count = brains.Count;
        MaxRadius = 0f;
        if (_brains.Length < _count) { _brains = new NpcBrain[_count * 2]; _at = new Vector3[_count * 2]; }
        for (int i = 0; i < _count; i++)
        {
            var b = brains[i];
            _brains[i] = b;
            _at[i] = b.Position;
            b.GridIndex = i;
            if (b.radius > MaxRadius) MaxRadius = b.radius;
            int bucket = Bucket(Cell(_at[i].X), Cell(_at[i].Z));
            if (_buckets[bucket].Count == 0) _filled.Add(bucket);
            _buckets[bucket].Add(i);
        }
        _frame = frame;
        _stale = false;
        _drift = 0f;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every character that may stand within <paramref name="range"/> of
    /// <paramref name="at"/> over the ground (and some further), in the order of <paramref name="brains"/>.
    /// </summary>
    public void Near(IReadOnlyList<NpcBrain> brains, long frame, Vector3 at, float range, List<NpcBrain> into)
    {
        into.Clear();
        Prepare(brains, frame);
        float reach = range + _drift;
        if (!float.IsFinite(reach) || !float.IsFinite(at.X) || !float.IsFinite(at.Z) || reach > CellSize * 16f)
        {
            for (int i = 0; i < _count; i++) into.Add(_brains[i]);
            return;
        }
        int x0 = Cell(at.X - reach), x1 = Cell(at.X + reach), z0 = Cell(at.Z - reach), z1 = Cell(at.Z + reach);
        _found.Clear();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = _buckets[Bucket(x, z)];
                for (int k = 0; k < list.Count; k++)
                {
                    int i = list[k];
                    // Cells sharing a bucket bring their characters along: only those in a wanted cell count, once.
                    if (Cell(_at[i].X) != x || Cell(_at[i].Z) != z) continue;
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
