using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Strikeclock.Game;

/// <summary>What the player's controls held in one frame, as the player read them (see <see cref="MissionTape"/>).</summary>
public struct TapeFrame
{
    /// <summary>The frame's real (unscaled) time in seconds, as the host passed it.</summary>
    public float FrameTime;
    public TapeButtons Buttons;
    public float MoveX, MoveY, LookX, LookY;
    public sbyte WeaponSlot, WeaponCycle;
}

[Flags]
public enum TapeButtons : ushort
{
    None = 0, Fire = 1, Reload = 2, Jump = 4, Crouch = 8, Sprint = 16, Zoom = 32, Grenade = 64, NextGrenade = 128,
    /// <summary>The camera look turns the view (the touch look panel switches it off between drags).</summary>
    LookEnabled = 256,
}

/// <summary>What the player did to the mission itself, at the mission's own point of the frame.</summary>
public enum TapeCommandKind : byte { Start = 1, Pause = 2, Resume = 3, PopupPause = 4, PopupResume = 5, PopupClose = 6, Continue = 7, Sensitivity = 8, MainGun = 9, AimSpeed = 10, FieldOfView = 11 }

/// <param name="Early">Came before the player read the frame's controls (else after).</param>
public readonly record struct TapeCommand(int Frame, TapeCommandKind Kind, float Value = 0f, bool Early = false);

/// <summary>Things that happened in the run, for the viewer's timeline and the ghost's splits.</summary>
public enum TapeEventKind : byte { EnemyKilled = 1, FriendlyKilled = 2, HeadShot = 3, PlayerDied = 4, WaveStarted = 5, Failed = 6, Won = 7 }

public readonly record struct TapeEvent(int Frame, TapeEventKind Kind, int Value, float GameTime);

/// <summary>Where the player stood, now and then: the ghost runs along it.</summary>
public readonly record struct TapePose(float GameTime, float X, float Y, float Z, float Yaw);

public enum TapeResult : byte { Left = 0, Won = 1, Failed = 2 }

/// <summary>How a run ended, as the game counted it.</summary>
public readonly record struct TapeOutcome(TapeResult Result, int UsedSeconds, int Stars, int Headshots, int Kills, int Cash, float Health);

/// <summary>
/// A recorded mission: the stored values it started from, its seed and, per frame, the frame time and the controls,
/// with the player's mission commands, a check value every second of frames, the events and the ghost's path.
/// </summary>
public sealed class Replay
{
    public string GameVersion = "";
    public int Level;
    public int SelectedGun = 1;
    /// <summary>Owned guns: bit g for gun g.</summary>
    public int OwnedGuns;
    public int Grenades = 3;
    public float Sensitivity = 0.5f;
    /// <summary>The options that change how far a movement turns the view (a format 1 run had the defaults).</summary>
    public float AimSpeed = 1f, FieldOfView = 65f;
    public int Seed;
    /// <summary>Seconds since the Unix epoch of the wall clock when the run was made (shown, never played).</summary>
    public long Made;
    /// <summary>The engine's frame count when the mission scene was made.</summary>
    public long StartFrame;
    /// <summary>The look of one pixel of mouse movement: looks that are whole multiples of it are written small.</summary>
    public float LookUnit = 0.04f;
    public List<TapeFrame> Frames = new();
    public List<TapeCommand> Commands = new();
    /// <summary>Check value of the mission's state after every <see cref="CheckEvery"/>-th frame.</summary>
    public List<uint> Checks = new();
    public List<TapeEvent> Events = new();
    public List<TapePose> Poses = new();
    public TapeOutcome Outcome;

    public const int CheckEvery = 60;
    public float Duration => Frames.Sum(f => f.FrameTime);
}

/// <summary>Why a replay file was refused, in words for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: "SCRP", a format version, a deflated body and a SHA-256 of everything before it. Reading checks
/// the size, the mark, the version and the sum before it inflates anything, and bounds what it inflates, so a
/// damaged, foreign or oversized file is refused with a reason and never takes the game down.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// 3 writes the frames column by column; 1 and 2 wrote them row by row, 1 without the aim speed and field of view
    /// (such runs were played with the defaults). All three read.
    /// </summary>
    public const ushort FormatVersion = 3;
    public const ushort OldestFormatVersion = 1;
    public const string Extension = ".scrp";
    /// <summary>Largest file read: far above any real run (a few KB a minute).</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>Most frames a replay may hold: two hours at 240 frames a second.</summary>
    public const int MaxFrames = 2 * 3600 * 240;
    private const int MaxBodyBytes = 64 << 20;
    private const int MaxListItems = 1 << 20;
    private static readonly byte[] Mark = "SCRP"u8.ToArray();
    private const int HashBytes = 32;

    public static byte[] Write(Replay r)
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, r);
        var head = new byte[Mark.Length + 2];
        Mark.CopyTo(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(Mark.Length), FormatVersion);
        var all = new byte[head.Length + body.Length + HashBytes];
        head.CopyTo(all, 0);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(all.AsSpan(head.Length));
        SHA256.HashData(all.AsSpan(0, all.Length - HashBytes), all.AsSpan(all.Length - HashBytes));
        return all;
    }

    public static Replay Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes) throw new ReplayFormatException(TooLarge(data.Length));
        if (data.Length < Mark.Length + 2 + HashBytes || !data[..Mark.Length].SequenceEqual(Mark))
            throw new ReplayFormatException("This is not a Strikeclock replay.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[Mark.Length..]);
        if (version < OldestFormatVersion || version > FormatVersion)
            throw new ReplayFormatException($"The replay is in format {version}; this version of the game reads formats {OldestFormatVersion} to {FormatVersion}.");
        Span<byte> sum = stackalloc byte[HashBytes];
        SHA256.HashData(data[..^HashBytes], sum);
        if (!sum.SequenceEqual(data[^HashBytes..])) throw new ReplayFormatException("The replay is damaged (its checksum does not match).");
        try
        {
            using var z = new DeflateStream(new MemoryStream(data[(Mark.Length + 2)..^HashBytes].ToArray()), CompressionMode.Decompress);
            using var bounded = new BoundedStream(z, MaxBodyBytes);
            using var rd = new BinaryReader(bounded, Encoding.UTF8);
            return ReadBody(rd, version);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or DecoderFallbackException or ArgumentException)
        {
            throw new ReplayFormatException("The replay is damaged (its contents do not read).");
        }
    }

    private static string TooLarge(long bytes) => $"The replay is {bytes / 1024} KB, more than the {MaxFileBytes >> 20} MB a replay may be.";

    /// <summary>Reads a replay file; null with the reason in <paramref name="problem"/> when it cannot be used.</summary>
    public static Replay? TryLoad(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "The replay file is gone."; return null; }
            if (info.Length > MaxFileBytes) { problem = TooLarge(info.Length); return null; }
            var r = Read(File.ReadAllBytes(path));
            problem = "";
            return r;
        }
        catch (ReplayFormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "The replay could not be read: " + e.Message; }
        return null;
    }

    // ---- body ----
    //
    // The frames go column by column, each in the form that keeps it small: frame times as the change in steps of the
    // coarsest power-of-two grid they all lie on, buttons, movement and the weapon keys as runs, looks as whole
    // multiples of the mouse's look unit (the change from the frame before) where they are one. Anything else (a
    // stick, a touch drag, a frame time off every grid) is written as its exact bits: the file holds what the game
    // read, to the bit.

    private const byte RawTimes = 255;
    private const int FinestGrid = 20;

    private static void WriteBody(BinaryWriter w, Replay r)
    {
        w.Write(r.GameVersion);
        w.Write(r.Level); w.Write(r.SelectedGun); w.Write(r.OwnedGuns); w.Write(r.Grenades); w.Write(r.Sensitivity);
        w.Write(r.AimSpeed); w.Write(r.FieldOfView);
        w.Write(r.Seed); w.Write(r.Made); w.Write(r.StartFrame); w.Write(r.LookUnit);
        var o = r.Outcome;
        w.Write((byte)o.Result); w.Write(o.UsedSeconds); w.Write(o.Stars); w.Write(o.Headshots); w.Write(o.Kills); w.Write(o.Cash); w.Write(o.Health);

        var frames = r.Frames;
        w.Write7BitEncodedInt(frames.Count);
        WriteTimes(w, frames);
        WriteRuns(w, frames, static (a, b) => a.Buttons == b.Buttons, static (w, f) => w.Write((ushort)f.Buttons));
        WriteRuns(w, frames, static (a, b) => Bits(a.MoveX) == Bits(b.MoveX), static (w, f) => WriteValue(w, f.MoveX, 1f));
        WriteRuns(w, frames, static (a, b) => Bits(a.MoveY) == Bits(b.MoveY), static (w, f) => WriteValue(w, f.MoveY, 1f));
        WriteRuns(w, frames, static (a, b) => a.WeaponSlot == b.WeaponSlot && a.WeaponCycle == b.WeaponCycle, static (w, f) => { w.Write(f.WeaponSlot); w.Write(f.WeaponCycle); });
        WriteLooks(w, frames, r.LookUnit, static f => f.LookX);
        WriteLooks(w, frames, r.LookUnit, static f => f.LookY);

        WriteCommandsChecksAndEvents(w, r);

        // The ghost's path in milliseconds (the change in the step between points), centimetres and 1/256 turns,
        // each from the point before.
        w.Write7BitEncodedInt(r.Poses.Count);
        long pt = 0, step = 0, px = 0, py = 0, pz = 0;
        int yaw = 0;
        foreach (var p in r.Poses)
        {
            long t = Quant(p.GameTime, 1000f), x = Quant(p.X, 100f), y = Quant(p.Y, 100f), z = Quant(p.Z, 100f);
            int a = (int)MathF.Round(p.Yaw / 360f * 256f) & 255;
            w.Write7BitEncodedInt64(Zig(t - pt - step)); w.Write7BitEncodedInt64(Zig(x - px)); w.Write7BitEncodedInt64(Zig(y - py)); w.Write7BitEncodedInt64(Zig(z - pz));
            w.Write((byte)(a - yaw));
            (step, pt, px, py, pz, yaw) = (t - pt, t, x, y, z, a);
        }
    }

    /// <summary>The lists that every format writes alike, between the frames and the ghost's path.</summary>
    internal static void WriteCommandsChecksAndEvents(BinaryWriter w, Replay r)
    {
        w.Write7BitEncodedInt(r.Commands.Count);
        int last = 0;
        foreach (var c in r.Commands) { w.Write7BitEncodedInt(c.Frame - last); last = c.Frame; w.Write((byte)((byte)c.Kind | (c.Early ? 0x80 : 0))); w.Write(c.Value); }

        w.Write7BitEncodedInt(r.Checks.Count);
        foreach (var c in r.Checks) w.Write(c);

        w.Write7BitEncodedInt(r.Events.Count);
        last = 0;
        foreach (var e in r.Events) { w.Write7BitEncodedInt(e.Frame - last); last = e.Frame; w.Write((byte)e.Kind); w.Write(e.Value); w.Write(e.GameTime); }
    }

    /// <summary>The coarsest grid of 2^-k s (k up to <see cref="FinestGrid"/>) every frame time lies on, or <see cref="RawTimes"/>.</summary>
    private static byte TimeGrid(List<TapeFrame> frames)
    {
        int k = 0;
        foreach (var f in frames)
        {
            while (k <= FinestGrid && OnGrid(f.FrameTime, k) is null) k++;
            if (k > FinestGrid) return RawTimes;
        }
        return (byte)k;
    }

    private static long? OnGrid(float t, int k)
    {
        double s = t * (double)(1L << k);
        return t >= 0f && t <= 10f && s == Math.Floor(s) ? (long)s : null;
    }

    private static void WriteTimes(BinaryWriter w, List<TapeFrame> frames)
    {
        byte grid = TimeGrid(frames);
        w.Write(grid);
        uint bits = 0;
        foreach (var f in frames)
        {
            if (grid == RawTimes) { w.Write7BitEncodedInt((int)(Bits(f.FrameTime) ^ bits)); bits = Bits(f.FrameTime); continue; }
            w.Write7BitEncodedInt64(OnGrid(f.FrameTime, grid)!.Value);
        }
    }

    private static void WriteRuns(BinaryWriter w, List<TapeFrame> frames, Func<TapeFrame, TapeFrame, bool> same, Action<BinaryWriter, TapeFrame> value)
    {
        int runs = 0;
        for (int i = 0; i < frames.Count; i++) if (i == 0 || !same(frames[i], frames[i - 1])) runs++;
        w.Write7BitEncodedInt(runs);
        for (int i = 0; i < frames.Count;)
        {
            int j = i + 1;
            while (j < frames.Count && same(frames[j], frames[i])) j++;
            w.Write7BitEncodedInt(j - i);
            value(w, frames[i]);
            i = j;
        }
    }

    /// <summary>A whole multiple of <paramref name="unit"/> as its zigzagged multiple times two; anything else as 1 and its bits.</summary>
    private static void WriteValue(BinaryWriter w, float v, float unit)
    {
        if (Multiple(v, unit) is int n) { w.Write7BitEncodedInt64(Zig(n) << 1); return; }
        w.Write7BitEncodedInt64(1);
        w.Write(v);
    }

    private static int? Multiple(float v, float unit)
    {
        if (!(unit > 0f) || !float.IsFinite(v)) return null;
        float n = MathF.Round(v / unit);
        if (!(MathF.Abs(n) <= 1 << 24)) return null;
        int k = (int)n;
        return Bits(k * unit) == Bits(v) ? k : null;   // so -0 stays raw
    }

    private static void WriteLooks(BinaryWriter w, List<TapeFrame> frames, float unit, Func<TapeFrame, float> look)
    {
        long before = 0;
        foreach (var f in frames)
        {
            float v = look(f);
            if (Multiple(v, unit) is int n) { w.Write7BitEncodedInt64(Zig(n - before) << 1); before = n; }
            else { w.Write7BitEncodedInt64(1); w.Write(v); }
        }
    }

    private static long Quant(float v, float scale) => float.IsFinite(v) ? (long)Math.Clamp(MathF.Round(v * scale), -1e12f, 1e12f) : 0;
    private static long Zig(long v) => (v << 1) ^ (v >> 63);
    private static long Unzig(long v) => (long)((ulong)v >> 1) ^ -(v & 1);

    private static Replay ReadBody(BinaryReader rd, ushort version)
    {
        var r = new Replay { GameVersion = rd.ReadString() };
        if (r.GameVersion.Length > 64) throw new FormatException();
        r.Level = rd.ReadInt32(); r.SelectedGun = rd.ReadInt32(); r.OwnedGuns = rd.ReadInt32(); r.Grenades = rd.ReadInt32(); r.Sensitivity = rd.ReadSingle();
        if (version >= 2) { r.AimSpeed = rd.ReadSingle(); r.FieldOfView = rd.ReadSingle(); }
        r.Seed = rd.ReadInt32(); r.Made = rd.ReadInt64(); r.StartFrame = rd.ReadInt64();
        bool columns = version >= 3;
        if (columns) r.LookUnit = rd.ReadSingle();
        var result = rd.ReadByte();
        if (result > (byte)TapeResult.Failed) throw new FormatException();
        r.Outcome = new TapeOutcome((TapeResult)result, rd.ReadInt32(), rd.ReadInt32(), rd.ReadInt32(), rd.ReadInt32(), rd.ReadInt32(), rd.ReadSingle());

        int frames = Count(rd, MaxFrames);
        var f = new TapeFrame[frames];
        if (columns)
        {
            ReadTimes(rd, f);
            ReadRuns(rd, f, static rd => (TapeButtons)rd.ReadUInt16(), static (ref TapeFrame x, TapeButtons v) => x.Buttons = v);
            ReadRuns(rd, f, static rd => ReadValue(rd, 1f), static (ref TapeFrame x, float v) => x.MoveX = v);
            ReadRuns(rd, f, static rd => ReadValue(rd, 1f), static (ref TapeFrame x, float v) => x.MoveY = v);
            ReadRuns(rd, f, static rd => (rd.ReadSByte(), rd.ReadSByte()), static (ref TapeFrame x, (sbyte Slot, sbyte Cycle) v) => (x.WeaponSlot, x.WeaponCycle) = v);
            ReadLooks(rd, f, r.LookUnit, static (ref TapeFrame x, float v) => x.LookX = v);
            ReadLooks(rd, f, r.LookUnit, static (ref TapeFrame x, float v) => x.LookY = v);
        }
        else ReadRows(rd, f);
        r.Frames = new List<TapeFrame>(f);

        int n = Count(rd, MaxListItems), frame = 0;
        for (int i = 0; i < n; i++)
        {
            frame += rd.Read7BitEncodedInt();
            int b = rd.ReadByte();
            var kind = (TapeCommandKind)(b & 0x7F);
            if (!Enum.IsDefined(kind) || frame < 0 || frame > frames) throw new FormatException();
            r.Commands.Add(new TapeCommand(frame, kind, rd.ReadSingle(), (b & 0x80) != 0));
        }
        n = Count(rd, frames / Replay.CheckEvery + 1);
        for (int i = 0; i < n; i++) r.Checks.Add(rd.ReadUInt32());
        n = Count(rd, MaxListItems); frame = 0;
        for (int i = 0; i < n; i++)
        {
            frame += rd.Read7BitEncodedInt();
            var kind = (TapeEventKind)rd.ReadByte();
            if (!Enum.IsDefined(kind) || frame < 0 || frame > frames) throw new FormatException();
            r.Events.Add(new TapeEvent(frame, kind, rd.ReadInt32(), rd.ReadSingle()));
        }
        n = Count(rd, MaxListItems);
        long pt = 0, step = 0, px = 0, py = 0, pz = 0;
        int yaw = 0;
        for (int i = 0; i < n; i++)
        {
            // Before format 3 the time went as the change from the point before and the turn as it was.
            long t = pt + step + Unzig(rd.Read7BitEncodedInt64());
            if (columns) (step, pt) = (t - pt, t); else pt = t;
            px += Unzig(rd.Read7BitEncodedInt64()); py += Unzig(rd.Read7BitEncodedInt64()); pz += Unzig(rd.Read7BitEncodedInt64());
            yaw = ((columns ? yaw : 0) + rd.ReadByte()) & 255;
            r.Poses.Add(new TapePose(pt / 1000f, px / 100f, py / 100f, pz / 100f, yaw * 360f / 256f));
        }
        if (rd.BaseStream.ReadByte() != -1) throw new FormatException();
        return r;
    }

    private static void ReadTimes(BinaryReader rd, TapeFrame[] frames)
    {
        byte grid = rd.ReadByte();
        if (grid > FinestGrid && grid != RawTimes) throw new FormatException();
        long before = 0;
        uint bits = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            float t;
            if (grid == RawTimes) { bits ^= (uint)rd.Read7BitEncodedInt(); t = BitConverter.UInt32BitsToSingle(bits); }
            else
            {
                before = rd.Read7BitEncodedInt64();
                if (before < 0 || before > 10L << grid) throw new FormatException();
                t = (float)(before / (double)(1L << grid));
            }
            if (!float.IsFinite(t) || t < 0f || t > 10f) throw new FormatException();
            frames[i].FrameTime = t;
        }
    }

    /// <summary>
    /// Formats 1 and 2: per frame a mask of what changed since the frame before, then the changed values; bit 128 marks
    /// a frame time given as the change in steps of 2^-20 s.
    /// </summary>
    private static void ReadRows(BinaryReader rd, TapeFrame[] frames)
    {
        var prev = new TapeFrame { WeaponSlot = -1 };
        for (int i = 0; i < frames.Length; i++)
        {
            int mask = rd.ReadByte();
            var f = prev;
            if ((mask & 128) != 0)
            {
                if ((mask & 1) == 0 || OnGrid(prev.FrameTime, FinestGrid) is not { } before) throw new FormatException();
                long now = before + Unzig(rd.Read7BitEncodedInt64());
                if (now < 0 || now > 10L << FinestGrid) throw new FormatException();
                f.FrameTime = now / (float)(1 << FinestGrid);
            }
            else if ((mask & 1) != 0) f.FrameTime = BitConverter.UInt32BitsToSingle((uint)rd.Read7BitEncodedInt() ^ Bits(prev.FrameTime));
            if ((mask & 2) != 0) f.Buttons = (TapeButtons)rd.ReadUInt16();
            if ((mask & 4) != 0) f.MoveX = rd.ReadSingle();
            if ((mask & 8) != 0) f.MoveY = rd.ReadSingle();
            if ((mask & 16) != 0) f.LookX = rd.ReadSingle();
            if ((mask & 32) != 0) f.LookY = rd.ReadSingle();
            if ((mask & 64) != 0) { f.WeaponSlot = rd.ReadSByte(); f.WeaponCycle = rd.ReadSByte(); }
            if (!float.IsFinite(f.FrameTime) || f.FrameTime < 0f || f.FrameTime > 10f) throw new FormatException();
            frames[i] = prev = f;
        }
    }

    private delegate void Put<T>(ref TapeFrame f, T value);

    private static void ReadRuns<T>(BinaryReader rd, TapeFrame[] frames, Func<BinaryReader, T> read, Put<T> put)
    {
        int runs = Count(rd, frames.Length), at = 0;
        for (int i = 0; i < runs; i++)
        {
            int run = rd.Read7BitEncodedInt();
            if (run <= 0 || run > frames.Length - at) throw new FormatException();
            var v = read(rd);
            for (int k = 0; k < run; k++) put(ref frames[at + k], v);
            at += run;
        }
        if (at != frames.Length) throw new FormatException();
    }

    private static float ReadValue(BinaryReader rd, float unit)
    {
        long tag = rd.Read7BitEncodedInt64();
        if (tag == 1) return rd.ReadSingle();
        if ((tag & 1) != 0 || tag < 0) throw new FormatException();
        long n = Unzig(tag >> 1);
        if (Math.Abs(n) > 1 << 24) throw new FormatException();
        return n * unit;
    }

    private static void ReadLooks(BinaryReader rd, TapeFrame[] frames, float unit, Put<float> put)
    {
        long before = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            long tag = rd.Read7BitEncodedInt64();
            if (tag == 1) { put(ref frames[i], rd.ReadSingle()); continue; }
            if ((tag & 1) != 0 || tag < 0) throw new FormatException();
            before += Unzig(tag >> 1);
            if (Math.Abs(before) > 1 << 24) throw new FormatException();
            put(ref frames[i], before * unit);
        }
    }

    private static int Count(BinaryReader rd, int max)
    {
        int n = rd.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new FormatException();
        return n;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>Stops a read past <c>limit</c> bytes (an inflated body that would not end).</summary>
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long _read;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, (int)Math.Min(count, limit - _read + 1));
            _read += n;
            if (_read > limit) throw new InvalidDataException();
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
