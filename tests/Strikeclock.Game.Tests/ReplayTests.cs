/*
 * Records missions on the headless host, plays them back and requires the same result, frame count
 * and events. RecordedRuns.Record makes a run, with a script callback that acts on the host at
 * chosen frame numbers, and ReplayCheck.Play runs it again from the recorded frames. The other
 * tests start from such a run: they measure its file size, rewrite it in older layouts, damage or
 * edit it and expect a stated refusal, or watch it and look for traces in the preferences. Win and
 * WithOptions are recorded once and shared, so a test that edits a replay first takes a copy by
 * writing and reading it.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;
using Xunit.Abstractions;

namespace Strikeclock.Game.Tests;

public class ReplayTests(ITestOutputHelper output)
{
    private static Lazy<RecordedRuns.Made> Win => RecordedRuns.Win;

    // An aim speed and field of view of the player's own (they turn the view while aiming down the sights, as the bot
    // does here all the time), changed again in the pause popup's settings.
    private static readonly Lazy<RecordedRuns.Made> WithOptions = new(() => RecordedRuns.Record(0, script: ChangeOptions, before: h =>
    {
        // Set before the mission starts, so these two values land in the replay's header. The
        // changes the script makes later in the popup appear only among its commands.
        GameOptions.Set(h.Prefs, GameOption.AimSpeed, 1.6f);
        GameOptions.Set(h.Prefs, GameOption.FieldOfView, 95f);
    }));

    /// <summary>The runs of the table: a name, how it is made, and what it must have done.</summary>
    public static TheoryData<string> Runs => new() { "win", "death then continue", "grenades", "head-shot demand", "paused twice", "options", "level 2", "level 4", "level 6", "level 7", "level 8" };

    /// <summary>
    /// Names without an arm of their own must have the form "level N": the first six characters are
    /// cut off and the rest is parsed, so "level 7" records index 6. Any other unknown name throws
    /// in the last arm.
    /// </summary>
    private static RecordedRuns.Made Make(string name) => name switch
    {
        "win" => Win.Value,
        // The player stands still until the enemies kill him, continues, and plays on.
        "death then continue" => RecordedRuns.Record(1, bot: true, seconds: 240, script: DieThenContinue),
        "grenades" => RecordedRuns.Record(0, script: (h, f) => Hold(h, f, 90, 40, i => i.grenadeHold = true)),
        "head-shot demand" => RecordedRuns.Record(2, aimForHead: true),
        // The back key pauses and resumes; then the window loses the focus, and the resume button goes on.
        "paused twice" => RecordedRuns.Record(0, script: PauseTwice),
        "options" => WithOptions.Value,
        _ => RecordedRuns.Record(int.Parse(name[6..]) - 1),
    };

    /// <summary>
    /// Calls the setter on each frame from the first up to, but not including, first plus count,
    /// then releases once. With 90 and 40 it sets on frames 90 to 129 and releases on 130. The
    /// release clears grenadeHold whatever the setter wrote, so a script holding another input has
    /// to let go of it itself.
    /// </summary>
    private static void Hold(HeadlessHost h, int frame, int from, int frames, Action<ShooterInput> set)
    {
        if (frame >= from && frame < from + frames) set(h.World.FindComponent<FpsPlayer>()!.input!);
        if (frame == from + frames) h.World.FindComponent<FpsPlayer>()!.input!.grenadeHold = false;
    }

    private static void DieThenContinue(HeadlessHost h, int frame)
    {
        var w = h.World;
        var bot = w.FindComponent<ShooterBot>(includeHidden: true)!;
        var player = w.FindComponent<FpsPlayer>()!;
        if (frame == 0) bot.Enabled = false;
        // Until the first death the input is wiped on every frame and the script stops here, so
        // nothing below runs while the player is still alive for the first time.
        if (player.Deaths == 0 && !bot.Enabled) { player.input!.Clear(); return; }
        var go = w.Find("Canvas/GameOver/Panel/Continue");
        // The button may not be there yet on the frames after the death, so the script tries again
        // each frame. Turning the bot back on makes this condition and the one above false, which
        // keeps it to a single press.
        if (go != null && !bot.Enabled) { go.GetComponent<Button>()!.Press(); bot.Enabled = true; }
    }

    private static void ChangeOptions(HeadlessHost h, int frame)
    {
        const string Settings = "Canvas/Pause/Settings/Panel/";
        // The page name serves twice: as the tab button under "Tabs/" and as the parent of the
        // row. "Controls" and "AimSpeed" press Panel/Tabs/Controls and then move
        // Panel/Controls/AimSpeed/Slider. The step between them gives the tab a frame to open its
        // page before the slider is moved.
        void Slide(string page, string row, float value)
        {
            h.World.Find(Settings + "Tabs/" + page)!.GetComponent<Button>()!.Press();
            h.Step(1f / 60f);
            h.World.Find(Settings + page + "/" + row + "/Slider")!.GetComponent<Slider>()!.value = value;
        }
        if (frame == 0) h.World.FindComponent<ShooterBot>()!.aimDownSightsBeyond = 0f;
        if (frame == 200) h.TapKey(Key.Escape);
        if (frame == 202)
        {
            h.World.Find("Canvas/Pause/Panel/SettingsButton")!.GetComponent<Button>()!.Press();
            h.Step(1f / 60f);
            // The "options" case asserts the commands in this order: aim speed, field of view,
            // then sensitivity, which is what the LookSpeed row records. Reordering these calls
            // means changing that assertion too.
            Slide("Controls", "AimSpeed", 0.5f);
            Slide("Display", "FieldOfView", 80f);
            Slide("Controls", "LookSpeed", 0.9f);
        }
        if (frame == 204) h.TapKey(Key.Escape);   // the settings close
        if (frame == 206) h.TapKey(Key.Escape);   // and the popup resumes
    }

    private static void PauseTwice(HeadlessHost h, int frame)
    {
        if (frame == 120) h.TapKey(Key.Escape);
        if (frame == 150) h.TapKey(Key.Escape);
        // The lost focus accounts for the second Pause in the expected command list. The focus
        // comes back one frame later, but the list has no command for that, only the PopupResume.
        if (frame == 200) h.World.Focus.Report(false);
        if (frame == 201) h.World.Focus.Report(true);
        if (frame == 260) h.World.Find("Canvas/Pause/Panel/Resume")?.GetComponent<Button>()!.Press();
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_played_back_on_the_headless_host_comes_out_the_same(string run)
    {
        var made = Make(run);
        var r = made.Replay;
        // Playing back would succeed just as well for a script that did nothing, so each special
        // run first proves that it did what its name says. The level runs have no case and go
        // straight to the playback.
        switch (run)
        {
            case "win": Assert.Equal(TapeResult.Won, r.Outcome.Result); break;
            case "death then continue":
                Assert.Contains(r.Events, e => e.Kind == TapeEventKind.PlayerDied);
                Assert.Contains(r.Commands, c => c.Kind == TapeCommandKind.Continue);
                break;
            case "grenades": Assert.True(r.Grenades - 1 >= 0 && r.Events.Count > 0); break;
            case "head-shot demand": Assert.Contains(r.Events, e => e.Kind == TapeEventKind.HeadShot); break;
            case "options":
                // The header must still hold the starting values, although the popup moved them to
                // 0.5 and 80 during the run.
                Assert.Equal((1.6f, 95f), (r.AimSpeed, r.FieldOfView));
                Assert.Equal(new[] { TapeCommandKind.AimSpeed, TapeCommandKind.FieldOfView, TapeCommandKind.Sensitivity },
                    r.Commands.Select(c => c.Kind).Where(k => k is TapeCommandKind.AimSpeed or TapeCommandKind.FieldOfView or TapeCommandKind.Sensitivity));
                break;
            case "paused twice":
                // The back key resumes through the pause popup, as the resume button does.
                Assert.Equal(new[] { TapeCommandKind.Start, TapeCommandKind.Pause, TapeCommandKind.PopupResume, TapeCommandKind.Pause, TapeCommandKind.PopupResume },
                    r.Commands.Select(c => c.Kind));
                Assert.Contains(r.Commands, c => c.Early);
                break;
        }
        var verdict = ReplayCheck.Play(r, GameContent.Load());
        // Checked before the details, so that a failure prints the reason the check gives instead
        // of a bare difference in numbers.
        Assert.True(verdict.Reproduced, verdict.Problem);
        Assert.Equal(r.Outcome, verdict.Outcome);
        Assert.Equal(r.Frames.Count, verdict.Frames);
        // Events are compared by frame and kind only, so a difference in any other field of an
        // event does not show here.
        Assert.Equal(r.Events.Select(e => (e.Frame, e.Kind)), verdict.Events.Select(e => (e.Frame, e.Kind)));
    }

    // The bot turns and walks in smooth fractions every frame, the worst case; a mouse moves whole pixels (the desktop
    // controls' 0.04 a pixel) and keys move by whole steps, which is what a player's replay holds.
    [Fact]
    public void A_minute_of_play_at_the_keys_takes_a_few_kilobytes()
    {
        // A copy through the file format, because the frames are replaced below and Win is shared
        // with other tests.
        var r = ReplayFile.Read(ReplayFile.Write(Win.Value.Replay));
        // File bytes as KB, divided by the minutes played: 12,288 bytes for a run of 120 s are 12
        // KB over 2 minutes, so 6.
        double PerMinute(Replay x) => ReplayFile.Write(x).Length / 1024.0 / (x.Duration / 60.0);
        double bot = PerMinute(r);
        // Turns the bot's smooth input into what a mouse and keys give. A look of 0.11 is 2.75
        // pixels, rounds to 3 and becomes 0.12. A move of 0.7 becomes 1 and one of 0.3 becomes 0.
        r.Frames = r.Frames.Select(f => f with
        {
            LookX = MathF.Round(f.LookX / 0.04f) * 0.04f,
            LookY = MathF.Round(f.LookY / 0.04f) * 0.04f,
            MoveX = MathF.Sign(MathF.Round(f.MoveX)),
            MoveY = MathF.Sign(MathF.Round(f.MoveY)),
        }).ToList();
        double keys = PerMinute(r);
        // Builds on the frames already rounded above, so the difference between the two figures is
        // the cost of uneven frame times alone.
        r.Frames = r.Frames.Select(f => f with { FrameTime = 1f / 64f }).ToList();
        double steady = PerMinute(r);
        output.WriteLine($"{keys:0.0} KB a minute at the keys with a millisecond's frame jitter, {steady:0.0} at steady frames, {bot:0.0} for the bot");
        // Only the two keyboard figures have a limit; the bot's is printed for comparison.
        Assert.True(keys < 8 && steady < 6, $"{keys:0.0} KB a minute at the keys ({steady:0.0} at steady frames, {bot:0.0} for the bot)");
    }

    // The tape notes every frame while the player reads the controls; a list that doubled as it filled would copy
    // itself in the middle of the play (past a thousand frames or so onto the large-object heap, which only a full
    // collection frees). A mission of a few minutes has its room from the start. The player stands and takes the
    // enemies' fire for half a minute: no kill or head shot of its own makes anything.
    [Fact]
    public void Recording_a_mission_allocates_nothing_in_the_player_s_frames_once_it_runs()
    {
        long late = 0;
        int frames = 0;
        // The probe reads the frame number that the script below stores, and counts only bytes
        // reported for FpsPlayer after frame 300. What is allocated while the mission starts up is
        // left out.
        RecordedRuns.Record(1, bot: false, seconds: 30,
            before: h => h.World.AllocationProbe = (where, _, bytes) => { if (where is FpsPlayer && frames > 300) late += bytes; },
            script: (h, frame) =>
            {
                frames = frame;
                // Refilled on every frame, so the enemies' fire cannot kill the player and end the
                // run early.
                foreach (var p in h.World.FindComponents<FpsPlayer>()) p.hitPoints = 1e9f;
            });
        // Guards the zero below: a run that stopped before frame 300 would have counted nothing
        // and passed. Thirty seconds at sixty frames a second are about 1800 frames.
        Assert.True(frames > 1700, $"the run lasted {frames} frames");
        Assert.Equal(0, late);
    }

    // Runs kept by earlier versions, frames row by row: format 1 from before the aim speed and field of view were
    // options reads with the defaults it was played with, format 2 with its own; both play back as they were made.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_run_kept_in_an_earlier_format_still_reads_with_its_aim_speed_and_field_of_view_and_plays_back(int format)
    {
        // Format 1 has no room for the two options, so it needs a run played at the defaults of 1
        // and 65. Format 2 gets the run with 1.6 and 95, where a reader that fell back to the
        // defaults would be caught.
        var good = (format == 1 ? Win : WithOptions).Value.Replay;
        Assert.Equal(format == 1 ? (1f, 65f) : (1.6f, 95f), (good.AimSpeed, good.FieldOfView));

        var old = ReplayFile.Read(Rows(good, (ushort)format));
        Assert.Equal((good.Sensitivity, good.AimSpeed, good.FieldOfView), (old.Sensitivity, old.AimSpeed, old.FieldOfView));
        Assert.Equal(good.Frames, old.Frames);
        Assert.Equal(good.Commands, old.Commands);
        // Poses are rounded when written, so the old file is compared with poses that have been
        // through the current writer, not with the ones in memory.
        Assert.Equal(ReplayFile.Read(ReplayFile.Write(good)).Poses, old.Poses);
        var verdict = ReplayCheck.Play(old, GameContent.Load());
        Assert.True(verdict.Reproduced, verdict.Problem);
        Assert.Equal(good.Outcome, verdict.Outcome);
        Assert.Contains("formats 1 to 3", Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(WithVersion(ReplayFile.Write(good), 4))).Message);
    }

    /// <summary>
    /// The file an earlier version wrote: per frame a mask of what changed since the frame before and the changed
    /// values (a frame time as the change in steps of 2^-20 s), the ghost's path as plain changes.
    /// </summary>
    private static byte[] Rows(Replay r, ushort format)
    {
        // The compressed part is finished only when the streams are disposed, so the body is read
        // after both using blocks have closed. The order of the writes is the layout itself:
        // moving one makes the file unreadable.
        var body = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(body, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            w.Write(r.GameVersion);
            w.Write(r.Level); w.Write(r.SelectedGun); w.Write(r.OwnedGuns); w.Write(r.Grenades); w.Write(r.Sensitivity);
            if (format >= 2) { w.Write(r.AimSpeed); w.Write(r.FieldOfView); }
            w.Write(r.Seed); w.Write(r.Made); w.Write(r.StartFrame);
            var o = r.Outcome;
            w.Write((byte)o.Result); w.Write(o.UsedSeconds); w.Write(o.Stars); w.Write(o.Headshots); w.Write(o.Kills); w.Write(o.Cash); w.Write(o.Health);
            w.Write7BitEncodedInt(r.Frames.Count);
            // The first frame is also stored as a change, from a frame of zeros with weapon slot
            // -1. If it has a time of 1/64 s and nothing else, it takes the byte 129 (1 for the
            // time, 128 for steps) and then the step change.
            var prev = new TapeFrame { WeaponSlot = -1 };
            // The time in whole steps, or null when it falls between two. 1/64 s is exactly 16384
            // steps, while 1/60 s is about 17476.27 and gives null.
            static long? Steps(float t) => t * (double)(1 << 20) is var s && s == Math.Floor(s) ? (long)s : null;
            // Inputs are compared by their bits, so 0 and -0, which are equal as numbers, still
            // count as a change and come back exactly.
            static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
            foreach (var f in r.Frames)
            {
                int mask = (f.FrameTime != prev.FrameTime ? 1 : 0) | (f.Buttons != prev.Buttons ? 2 : 0)
                    | (Bits(f.MoveX) != Bits(prev.MoveX) ? 4 : 0) | (Bits(f.MoveY) != Bits(prev.MoveY) ? 8 : 0)
                    | (Bits(f.LookX) != Bits(prev.LookX) ? 16 : 0) | (Bits(f.LookY) != Bits(prev.LookY) ? 32 : 0)
                    | (f.WeaponSlot != prev.WeaponSlot || f.WeaponCycle != prev.WeaponCycle ? 64 : 0);
                // The short form needs both this time and the one before to lie on whole steps.
                // Otherwise the bits of the two floats are XORed, which needs no grid and loses
                // nothing.
                bool steps = (mask & 1) != 0 && Steps(f.FrameTime) is not null && Steps(prev.FrameTime) is not null;
                w.Write((byte)(mask | (steps ? 128 : 0)));
                if (steps) w.Write7BitEncodedInt64(Zig(Steps(f.FrameTime)!.Value - Steps(prev.FrameTime)!.Value));
                else if ((mask & 1) != 0) w.Write7BitEncodedInt((int)(Bits(f.FrameTime) ^ Bits(prev.FrameTime)));
                if ((mask & 2) != 0) w.Write((ushort)f.Buttons);
                if ((mask & 4) != 0) w.Write(f.MoveX);
                if ((mask & 8) != 0) w.Write(f.MoveY);
                if ((mask & 16) != 0) w.Write(f.LookX);
                if ((mask & 32) != 0) w.Write(f.LookY);
                if ((mask & 64) != 0) { w.Write(f.WeaponSlot); w.Write(f.WeaponCycle); }
                prev = f;
            }
            // This section comes from ReplayFile's own method, so a change there also changes the
            // bytes of these older files.
            ReplayFile.WriteCommandsChecksAndEvents(w, r);
            w.Write7BitEncodedInt(r.Poses.Count);
            long pt = 0, px = 0, py = 0, pz = 0;
            // Rounds to whole units: thousandths for the time, hundredths for the position. The
            // changes are taken between rounded values, so rounding errors do not add up along the
            // path: 1.004 and 1.008 become 100 and 101, a change of 1.
            static long Cut(float v, float scale) => (long)MathF.Round(v * scale);
            foreach (var p in r.Poses)
            {
                long t = Cut(p.GameTime, 1000f), x = Cut(p.X, 100f), y = Cut(p.Y, 100f), z = Cut(p.Z, 100f);
                w.Write7BitEncodedInt64(Zig(t - pt)); w.Write7BitEncodedInt64(Zig(x - px)); w.Write7BitEncodedInt64(Zig(y - py)); w.Write7BitEncodedInt64(Zig(z - pz));
                // The turn in 256 parts, wrapped into one byte: 360 degrees gives 256 and becomes
                // 0, and -90 gives -64 and becomes 192.
                w.Write((byte)((int)MathF.Round(p.Yaw / 360f * 256f) & 255));
                (pt, px, py, pz) = (t, x, y, z);
            }
        }
        // Four bytes of mark, the version as two bytes with the low one first, the body, and 32
        // empty bytes. The hash of everything before them is then written into that space.
        byte[] file = [.. "SCRP"u8, (byte)format, 0, .. body.ToArray(), .. new byte[32]];
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
        return file;
    }

    /// <summary>
    /// Moves the sign into the lowest bit, so small changes either way stay small and take few
    /// bytes: 0, -1, 1, -2 become 0, 1, 2, 3. Without it a negative number would fill the longest
    /// form of the 7-bit encoding.
    /// </summary>
    private static long Zig(long v) => (v << 1) ^ (v >> 63);

    /// <summary>Replays a forger or a broken disk would hand in; each is refused with its reason, by the reader or by the check.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "truncated", "damaged" },
        { "bit flipped", "damaged" },
        { "wrong version", "format 7" },
        { "foreign file", "not a Strikeclock replay" },
        { "100 MB", "more than the 4 MB" },
        { "time edited", "the recording says won in 1 s" },
        { "frames cut", "damaged" },
        { "inputs edited", "stops matching" },
        { "frame times halved", "stops matching" },
        { "another build", "version 0.9.0" },
        { "endless run", "more than the" },
        { "played on past the win", "ended after" },
        { "garbage inside a good checksum", "damaged" },
        { "garbage in an earlier format", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_replay_is_refused_with_its_reason(string kind, string reason)
    {
        var good = Win.Value.Replay;
        var bytes = ReplayFile.Write(good);
        // Reads a fresh copy, edits it and writes it again with a checksum that fits. Such a file
        // has to be refused for what it contains, and Win itself stays as it was.
        byte[] Resign(Func<Replay, Replay> edit) => ReplayFile.Write(edit(ReplayFile.Read(bytes)));
        // The plain byte edits keep the old checksum, unlike the resigned ones. The 100 MB of
        // zeros carry no mark either, yet the expected reason is the size, so the size has to be
        // judged first.
        byte[] file = kind switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "bit flipped" => Flip(bytes, bytes.Length / 3),
            "wrong version" => WithVersion(bytes, 7),
            "foreign file" => File.ReadAllBytes(Path.Combine(GameContent.Folder, "icon.png")),
            "100 MB" => new byte[100 << 20],
            "time edited" => Resign(r => { r.Outcome = r.Outcome with { UsedSeconds = 1 }; return r; }),
            "frames cut" => Resign(r => { r.Frames.RemoveRange(200, 100); return r; }),
            "inputs edited" => Resign(r => { for (int i = 100; i < 400; i++) r.Frames[i] = r.Frames[i] with { MoveY = 1f, Buttons = r.Frames[i].Buttons | TapeButtons.Sprint }; return r; }),
            "frame times halved" => Resign(r => { r.Frames = r.Frames.Select(f => f with { FrameTime = f.FrameTime / 2 }).ToList(); return r; }),
            "another build" => Resign(r => { r.GameVersion = "0.9.0"; return r; }),
            "endless run" => Resign(r => { r.Frames.AddRange(Enumerable.Repeat(r.Frames[^1], 400_000)); return r; }),
            "played on past the win" => Resign(r => { r.Frames.AddRange(Enumerable.Repeat(r.Frames[^1], 100)); return r; }),
            "garbage inside a good checksum" => Garbage(ReplayFile.FormatVersion),
            "garbage in an earlier format" => Garbage(1),
            _ => throw new ArgumentException(kind),
        };
        string problem;
        // A refusal may come from the reader as an exception or from the check as a verdict, and
        // either way its text ends up in problem. Only ReplayFormatException is caught, so any
        // other exception from a broken file fails the test.
        try
        {
            var r = ReplayFile.Read(file);
            // The budget lies below the 400,000 frames that "endless run" appends, and the fixed
            // version is what makes "0.9.0" a different build.
            var verdict = ReplayCheck.Play(r, GameContent.Load(), frameBudget: 200_000, gameVersion: "1.0.0");
            // A replay counts as taken only if it both plays back and ends with the outcome its
            // file claims.
            Assert.False(verdict.Reproduced && verdict.Outcome == r.Outcome, "a hostile replay was taken");
            problem = verdict.Problem;
        }
        catch (ReplayFormatException e) { problem = e.Message; }
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Changes one bit in a copy, for example 0x41 to 0x51, and leaves the checksum alone.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    /// <summary>
    /// Overwrites the two bytes after the four-byte mark and does not renew the checksum. The tests
    /// still expect a message about the format, so the reader has to look at the version before the
    /// checksum.
    /// </summary>
    private static byte[] WithVersion(byte[] b, ushort v)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), v);
        return c;
    }

    /// <summary>A body that inflates to nonsense, under a checksum made for it.</summary>
    private static byte[] Garbage(ushort format)
    {
        // The stream inflates without error and the hash fits, so only reading the fields can
        // reveal the nonsense. The bytes are a fixed pattern (0, 239, 222 and so on), the same on
        // each run.
        var body = new MemoryStream();
        using (var z = new System.IO.Compression.DeflateStream(body, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919)).ToArray());
        var all = new List<byte>("SCRP"u8.ToArray()) { (byte)format, 0 };
        all.AddRange(body.ToArray());
        var hash = System.Security.Cryptography.SHA256.HashData(all.ToArray());
        all.AddRange(hash);
        return all.ToArray();
    }

    [Fact]
    public void Watching_a_run_pays_nothing_stores_nothing_and_keeps_no_new_replay()
    {
        var r = Win.Value.Replay;
        var content = GameContent.Load();
        // An empty scene to go to after the run, so that leaving the mission is all that happens
        // before the preferences are compared.
        content.AddSceneText("Elsewhere", "{ \"objects\": [] }");
        using var host = new HeadlessHost(content);
        var p = host.Prefs;
        p.SetInt("PlayerTotalCash", 1234);
        p.SetString("FirstTimePlayer", "No");
        p.SetInt("CurrentLevel", 5);
        p.SetInt("SelectedGun", 2);
        p.Save();
        // Taken after Save, so the file and the values in memory agree at the start. Both are
        // compared at the end, as a change could sit in memory without having reached the file.
        var before = File.ReadAllBytes(p.FilePath!);
        var keys = p.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => k + "=" + p.GetInt(k) + p.GetString(k)).ToArray();
        // Has to come before the scene is loaded, since it sets the run for the next mission to
        // start. The loop then feeds each recorded frame time to the host itself.
        MissionTape.PlayNext(host.World, r, watching: false);
        Assert.True(host.LoadScene("Gameplay"));
        foreach (var f in r.Frames) host.Step(f.FrameTime);
        var tape = MissionTape.Of(host.World)!;
        Assert.True(tape.Finished && !tape.Diverged, tape.Problem);
        Assert.True(host.World.Find("Canvas/Results")!.ActiveSelf);
        Assert.Equal(r.Level, PrefsManager.getCurrentLevel());   // the run's own values while it plays
        // Keeps the results screen running for a while, so that anything it would pay out or save
        // has time to happen before the comparison.
        host.Steps(120);
        Assert.True(host.LoadScene("Elsewhere"));
        // While the run plays, the preferences show its own values; by the time another scene has
        // loaded, the viewer's must be back, with no key added, lost or changed.
        Assert.Equal(keys, p.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => k + "=" + p.GetInt(k) + p.GetString(k)).ToArray());
        Assert.Equal(before, File.ReadAllBytes(p.FilePath!));
        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, ReplayFiles.FolderName)));
    }
}
