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
/// large for a few cells is kept aside and met by every ray. Each entry keeps the character's middle and radius as
/// they were when it was last placed (which the world does before every ray), so the sphere test runs on the grid's
/// own array: a long ray through a wide fight passes many characters, and reading each one's object would cost it
/// a trip to memory (most of a big fight is out of the cache by the time a shot is fired).
/// </summary>
internal sealed class ReceiverGrid
{
    // A ray from the edge of a wide fight to its middle crosses fewer cells of this size, and finding a cell costs
    // it more than the few more characters each one holds.
    public const float CellSize = 8f;
    private const int MaxCells = 36;           // more than this and the character goes to the ones met everywhere
    private static readonly float Reach = MathF.Sqrt(2f);

    private struct Entry
    {
        public DamageReceiver? Receiver;
        public int X0, Z0, X1, Z1;             // cells covered; X1 < X0 when kept aside
        public int Stamp;
        public Vector3 Center;                 // the character's middle and bounds radius when last placed
        public float Radius;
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
        Take(ref _entries[slot], r);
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
        ref var e = ref _entries[slot];
        Take(ref e, r);
        Footprint(e, out int x0, out int z0, out int x1, out int z1);
        if (e.X0 == x0 && e.Z0 == z0 && e.X1 == x1 && e.Z1 == z1) return;
        Unplace(slot);
        Place(slot);
    }

    private static void Take(ref Entry e, DamageReceiver r)
    {
        e.Center = r.Center;
        e.Radius = r.boundsRadius;
    }

    private static void Footprint(in Entry e, out int x0, out int z0, out int x1, out int z1)
    {
        var c = e.Center;
        float reach = MathF.Abs(e.Radius) * Reach;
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
        Footprint(e, out e.X0, out e.Z0, out e.X1, out e.Z1);
        if (e.X1 < e.X0 || (e.X1 - e.X0 + 1) * (e.Z1 - e.Z0 + 1) > MaxCells)
        {
            e.X0 = e.Z0 = 0; e.X1 = e.Z1 = -1;
            _everywhere.Add(slot);
            return;
        }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++) _cells.Add(x, z, slot);
    }

    private void Unplace(int slot)
    {
        ref var e = ref _entries[slot];
        if (e.X1 < e.X0) { _everywhere.Remove(slot); return; }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++) _cells.Remove(x, z, slot);
    }

    /// <summary>
    /// The cells a ray crosses over the ground, nearest first. Begin with <see cref="Begin"/>, then call
    /// <see cref="Next"/> with the distance of the best hit so far; each character comes out once per ray.
    /// </summary>
    public struct Walk
    {
        internal int X, Z, StepX, StepZ, Index;
        internal float NextX, NextZ, DeltaX, DeltaZ, Enter;
        internal int Cell;                     // the cell's place in the table, -1 for none
        internal bool Aside;
        internal Vector3 Origin, Dir;
        /// <summary>Characters met in the cells crossed, whether or not the ray came near enough to their bodies.</summary>
        public int Met;
    }

    public Walk Begin(Vector3 origin, Vector3 dir)
    {
        _stamp++;
        var w = new Walk { X = Cell(origin.X), Z = Cell(origin.Z), Aside = true, Origin = origin, Dir = dir };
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
    /// The next character whose cells begin before <paramref name="best"/> along the ray and whose bounding sphere
    /// the ray passes through before it, or null when no character further on can be nearer than that.
    /// </summary>
    public DamageReceiver? Next(ref Walk w, float best)
    {
        while (true)
        {
            int count = w.Aside ? _everywhere.Count : w.Cell >= 0 ? _cells.Count(w.Cell) : 0;
            while (w.Index < count)
            {
                int slot = w.Aside ? _everywhere[w.Index++] : _cells.Slot(w.Cell, w.Index++);
                ref var e = ref _entries[slot];
                if (e.Stamp == _stamp || e.Receiver == null) continue;
                e.Stamp = _stamp;
                w.Met++;
                var oc = e.Center - w.Origin;
                float along = Vector3.Dot(oc, w.Dir);
                if (along < -e.Radius || along > best + e.Radius) continue;
                float d2 = oc.LengthSquared() - along * along;
                if (!(d2 <= e.Radius * e.Radius)) continue;
                return e.Receiver;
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
    /// full, and when it would pass that, made again from the cells that still hold someone (a cell that empties
    /// hands its slots' array on for reuse at once), so it is as large as the cells in use need, not as the cells ever
    /// visited. A cell's key and its slots' array sit side by side, so a ray looking at a cell reads one place of the
    /// table, not three.
    /// </summary>
    private sealed class CellLists
    {
        private struct Cell
        {
            public int X, Z, Count;
            public int[]? Slots;               // null: a free place in the table
        }

        private Cell[] _table = new Cell[64];
        private int _used;
        private readonly Stack<int[]> _spare = new();

        private static int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u));

        /// <summary>The cell's place in the table, or -1 when no one was put there since the last remake.</summary>
        public int Find(int x, int z)
        {
            var table = _table;
            int mask = table.Length - 1;
            for (int i = Hash(x, z) & mask; ; i = (i + 1) & mask)
            {
                ref readonly var c = ref table[i];
                if (c.Slots == null) return -1;
                if (c.X == x && c.Z == z) return i;
            }
        }

        public int Count(int cell) => _table[cell].Count;
        public int Slot(int cell, int k) => _table[cell].Slots![k];

        public void Add(int x, int z, int slot)
        {
            int i = Find(x, z);
            if (i < 0)
            {
                if ((_used + 1) * 2 > _table.Length) Remake();
                i = Insert(x, z, Array.Empty<int>(), 0);
            }
            ref var c = ref _table[i];
            if (c.Count == c.Slots!.Length)
            {
                var full = c.Slots;
                c.Slots = c.Count == 0 && _spare.Count > 0 ? _spare.Pop() : new int[Math.Max(4, c.Count * 2)];
                Array.Copy(full, c.Slots, c.Count);
                if (full.Length > 0) _spare.Push(full);
            }
            c.Slots[c.Count++] = slot;
        }

        /// <summary>Takes the slot out of the cell, keeping the order of the others (rays meet them in that order).</summary>
        public void Remove(int x, int z, int slot)
        {
            int i = Find(x, z);
            if (i < 0) return;
            ref var c = ref _table[i];
            int k = Array.IndexOf(c.Slots!, slot, 0, c.Count);
            if (k < 0) return;
            Array.Copy(c.Slots!, k + 1, c.Slots!, k, c.Count - k - 1);
            // An emptied cell hands its array on at once: characters keep walking into cells no one stood in.
            if (--c.Count == 0) { _spare.Push(c.Slots!); c.Slots = Array.Empty<int>(); }
        }

        private int Insert(int x, int z, int[] slots, int count)
        {
            int mask = _table.Length - 1, i = Hash(x, z) & mask;
            while (_table[i].Slots != null) i = (i + 1) & mask;
            _table[i] = new Cell { X = x, Z = z, Count = count, Slots = slots };
            _used++;
            return i;
        }

        // The table before the last remake, kept so that a remake of the same size allocates nothing.
        private Cell[] _old = new Cell[64];

        private void Remake()
        {
            int live = 0;
            foreach (ref readonly var c in _table.AsSpan()) if (c.Count > 0) live++;
            int size = 64;
            while (size < (live + 1) * 4) size *= 2;
            (_old, _table) = (_table, _old);
            if (_table.Length != size) _table = new Cell[size];
            else Array.Clear(_table);
            _used = 0;
            for (int i = 0; i < _old.Length; i++)
            {
                ref var c = ref _old[i];
                if (c.Slots == null) continue;
                if (c.Count > 0) Insert(c.X, c.Z, c.Slots, c.Count);
                c = default;
            }
        }
    }
}
