using System.Numerics;

namespace Strikeclock.Shooter;

/// <summary>
/// The characters' bounding spheres on a grid over the ground, so that a ray meets only the characters near its
/// path, nearest first, and stops looking once its hit is nearer than the next cell: a shot in a crowd costs what a
/// shot in an empty yard does. Each character covers the cells within √2 of its radius of its middle, the whole
/// region where the sphere test a ray makes before the body parts can pass (near the ray's ends as well). Cells
/// are found by their own coordinates in a table that grows with the cells in use, so the grid needs no bounds and
/// a ray meets only the characters of the cells it crosses, however wide the fight (a fixed number of hashed
/// buckets would hand it those of far cells sharing a bucket, more of them the wider the fight). A character too
/// large for a few cells is kept aside and met by every ray.
/// </summary>
internal sealed class ReceiverGrid
{
    public const float CellSize = 4f;
    private const int MaxCells = 36;           // more than this and the character goes to the ones met everywhere
    private static readonly float Reach = MathF.Sqrt(2f);

    private struct Entry
    {
        public DamageReceiver? Receiver;
        public int X0, Z0, X1, Z1;             // cells covered; X1 < X0 when kept aside
        public int Stamp;
    }

    private readonly CellLists _cells = new();
    private readonly List<int> _everywhere = new();
    private Entry[] _entries = new Entry[64];
    private readonly Stack<int> _free = new();
    private int _used, _stamp;

    public void Add(DamageReceiver r)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_used == _entries.Length) Array.Resize(ref _entries, _used * 2);
            slot = _used++;
        }
        _entries[slot] = new Entry { Receiver = r, X1 = -1, X0 = 0 };
        r.GridSlot = slot;
        Place(slot);
    }

    public void Remove(DamageReceiver r)
    {
        int slot = r.GridSlot;
        if (slot < 0 || slot >= _used || _entries[slot].Receiver != r) return;
        Unplace(slot);
        _entries[slot] = default;
        r.GridSlot = -1;
        _free.Push(slot);
    }

    /// <summary>Puts the character where it is now (its middle as it reports it, its radius as set).</summary>
    public void Refresh(DamageReceiver r)
    {
        int slot = r.GridSlot;
        if (slot < 0 || slot >= _used || _entries[slot].Receiver != r) return;
        Footprint(r, out int x0, out int z0, out int x1, out int z1);
        ref var e = ref _entries[slot];
        if (e.X0 == x0 && e.Z0 == z0 && e.X1 == x1 && e.Z1 == z1) return;
        Unplace(slot);
        Place(slot);
    }

    private static void Footprint(DamageReceiver r, out int x0, out int z0, out int x1, out int z1)
    {
        var c = r.Center;
        float reach = MathF.Abs(r.boundsRadius) * Reach;
        if (!float.IsFinite(c.X) || !float.IsFinite(c.Z) || !float.IsFinite(reach) || reach > CellSize * 2.5f)
        {
            x0 = z0 = 0; x1 = z1 = -1;
            return;
        }
        x0 = Cell(c.X - reach); x1 = Cell(c.X + reach);
        z0 = Cell(c.Z - reach); z1 = Cell(c.Z + reach);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private void Place(int slot)
    {
        ref var e = ref _entries[slot];
        Footprint(e.Receiver!, out e.X0, out e.Z0, out e.X1, out e.Z1);
        if (e.X1 < e.X0 || (e.X1 - e.X0 + 1) * (e.Z1 - e.Z0 + 1) > MaxCells)
        {
            e.X0 = e.Z0 = 0; e.X1 = e.Z1 = -1;
            _everywhere.Add(slot);
            return;
        }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++) _cells.Get(x, z).Add(slot);
    }

    private void Unplace(int slot)
    {
        ref var e = ref _entries[slot];
        if (e.X1 < e.X0) { _everywhere.Remove(slot); return; }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++) _cells.Find(x, z)?.Remove(slot);
    }

    /// <summary>
    /// The cells a ray crosses over the ground, nearest first. Begin with <see cref="Begin"/>, then call
    /// <see cref="Next"/> with the distance of the best hit so far; each character comes out once per ray.
    /// </summary>
    public struct Walk
    {
        internal int X, Z, StepX, StepZ, Index;
        internal float NextX, NextZ, DeltaX, DeltaZ, Enter;
        internal List<int>? Cell;
        internal bool Aside;
    }

    public Walk Begin(Vector3 origin, Vector3 dir)
    {
        _stamp++;
        var w = new Walk { X = Cell(origin.X), Z = Cell(origin.Z), Aside = true };
        Axis(origin.X, dir.X, w.X, out w.StepX, out w.NextX, out w.DeltaX);
        Axis(origin.Z, dir.Z, w.Z, out w.StepZ, out w.NextZ, out w.DeltaZ);
        return w;
    }

    private static void Axis(float o, float d, int cell, out int step, out float next, out float delta)
    {
        if (d > 1e-9f) { step = 1; delta = CellSize / d; next = ((cell + 1) * CellSize - o) / d; }
        else if (d < -1e-9f) { step = -1; delta = -CellSize / d; next = (cell * CellSize - o) / d; }
        else { step = 0; delta = float.PositiveInfinity; next = float.PositiveInfinity; }
    }

    /// <summary>
    /// The next character the ray may meet whose cells begin before <paramref name="best"/> along the ray, or null
    /// when no character further on can be nearer than that.
    /// </summary>
    public DamageReceiver? Next(ref Walk w, float best)
    {
        while (true)
        {
            var list = w.Aside ? _everywhere : w.Cell;
            if (list != null)
            {
                while (w.Index < list.Count)
                {
                    int slot = list[w.Index++];
                    ref var e = ref _entries[slot];
                    if (e.Stamp == _stamp || e.Receiver == null) continue;
                    e.Stamp = _stamp;
                    return e.Receiver;
                }
            }
            // Onto the next cell along the ray (the first one: the cell holding the ray's start).
            w.Index = 0;
            if (w.Aside) { w.Aside = false; w.Enter = 0f; }
            else if (w.NextX < w.NextZ) { w.Enter = w.NextX; w.X += w.StepX; w.NextX += w.DeltaX; }
            else { w.Enter = w.NextZ; w.Z += w.StepZ; w.NextZ += w.DeltaZ; }
            if (w.Enter > best || float.IsPositiveInfinity(w.Enter)) return null;
            w.Cell = _cells.Find(w.X, w.Z);
        }
    }

    /// <summary>
    /// The characters' slots by cell, in an open-addressed table keyed by the cell's coordinates: kept at most half
    /// full, and when it would pass that, made again from the cells that still hold someone (emptied lists are kept
    /// for reuse), so it is as large as the cells in use need, not as the cells ever visited.
    /// </summary>
    private sealed class CellLists
    {
        private int[] _x = new int[64], _z = new int[64];
        private List<int>?[] _lists = new List<int>?[64];
        private int _used;
        private readonly Stack<List<int>> _spare = new();

        private static int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u));

        public List<int>? Find(int x, int z)
        {
            int mask = _lists.Length - 1;
            for (int i = Hash(x, z) & mask; ; i = (i + 1) & mask)
            {
                var l = _lists[i];
                if (l == null) return null;
                if (_x[i] == x && _z[i] == z) return l;
            }
        }

        /// <summary>The cell's list, made when it has none.</summary>
        public List<int> Get(int x, int z)
        {
            if (Find(x, z) is { } found) return found;
            if ((_used + 1) * 2 > _lists.Length) Remake();
            var list = _spare.Count > 0 ? _spare.Pop() : new List<int>(4);
            Insert(x, z, list);
            return list;
        }

        private void Insert(int x, int z, List<int> list)
        {
            int mask = _lists.Length - 1, i = Hash(x, z) & mask;
            while (_lists[i] != null) i = (i + 1) & mask;
            _x[i] = x; _z[i] = z; _lists[i] = list;
            _used++;
        }

        // The table before the last remake, kept so that a remake of the same size allocates nothing.
        private int[] _oldX = new int[64], _oldZ = new int[64];
        private List<int>?[] _oldLists = new List<int>?[64];

        private void Remake()
        {
            int live = 0;
            foreach (var l in _lists) if (l is { Count: > 0 }) live++;
            int size = 64;
            while (size < (live + 1) * 4) size *= 2;
            (_oldX, _x) = (_x, _oldX);
            (_oldZ, _z) = (_z, _oldZ);
            (_oldLists, _lists) = (_lists, _oldLists);
            if (_lists.Length != size) { _x = new int[size]; _z = new int[size]; _lists = new List<int>?[size]; }
            else Array.Clear(_lists);
            _used = 0;
            for (int i = 0; i < _oldLists.Length; i++)
            {
                if (_oldLists[i] is not { } l) continue;
                _oldLists[i] = null;
                if (l.Count == 0) _spare.Push(l);
                else Insert(_oldX[i], _oldZ[i], l);
            }
        }
    }
}
