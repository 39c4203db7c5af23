using System.Diagnostics;
using System.Text.Json;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>
/// A player at the mouse and keyboard of the real window: it reads where the level's enemies stand from the game's
/// sight map (--sight-map), turns the view with real mouse movements until one is under the sights, clicks to fire
/// and presses R to reload in a quiet moment (no enemy in sight) once a few rounds are gone. It walks the level's
/// way toward the nearest enemy when none is in sight.
/// </summary>
public sealed class ScriptedPlayer(GameProcess game, string sightMap)
{
    public int Shots { get; private set; }
    public int Reloads { get; private set; }
    public int Turns { get; private set; }
    public int Walks { get; private set; }
    private double _lastWalkDistance;
    private int _waypoint;
    private bool _side;
    private readonly List<(double X, double Z)> _walkedFrom = new();
    public int Escapes { get; private set; }

    /// <summary>What the sight map said last.</summary>
    public JsonElement? Last { get; private set; }

    /// <summary>Fights until the mission is won or over (or the time is up); true when it was won.</summary>
    public bool Fight(double seconds, Action<string>? trace = null) => Play(seconds, holdFire: false, trace);

    /// <summary>Walks up to the enemies without firing a shot, until the mission is over; true when it was lost.</summary>
    public bool WalkIntoFire(double seconds, Action<string>? trace = null) => !Play(seconds, holdFire: true, trace) && Read() is { } s && s.GetProperty("over").GetBoolean();

    private bool Play(double seconds, bool holdFire, Action<string>? trace)
    {
        var sw = Stopwatch.StartNew();
        double lastSeen = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (game.HasExited) throw new InvalidOperationException("The game exited during the fight:\n" + game.Output);
            var sight = Read();
            if (sight is not { } s || !s.TryGetProperty("playing", out var playing)) { Thread.Sleep(50); continue; }
            if (s.GetProperty("won").GetBoolean()) return true;
            if (s.GetProperty("over").GetBoolean()) return false;
            if (!playing.GetBoolean()) { Thread.Sleep(50); continue; }

            var player = s.GetProperty("player");
            int rounds = player.GetProperty("rounds").GetInt32(), magazine = player.GetProperty("magazine").GetInt32();
            bool reloading = player.GetProperty("reloading").GetBoolean();
            double perPixel = player.GetProperty("degreesPerPixel").GetDouble();
            var target = s.GetProperty("enemies").EnumerateArray().FirstOrDefault(e => e.GetProperty("inSight").GetBoolean());

            if (reloading) { Thread.Sleep(60); continue; }
            if (!holdFire && rounds == 0 || !holdFire && (target.ValueKind == JsonValueKind.Undefined && rounds < magazine - 4))
            {
                game.PressKey("r");
                Reloads++;
                trace?.Invoke($"reload at {rounds}/{magazine}");
                Thread.Sleep(150);
                continue;
            }
            if (target.ValueKind == JsonValueKind.Undefined || perPixel <= 0)
            {
                // Nobody in sight: after a quiet spell, face the nearest one still standing and walk toward it,
                // stepping aside when the way does not bring it nearer.
                if (sw.Elapsed.TotalSeconds - lastSeen > 1.0 && Stuck(player))
                {
                    // Six walks and still about the same spot: caught on a corner, or dithering. Back off, step aside.
                    _side = !_side;
                    Escapes++;
                    trace?.Invoke($"stuck at {Feet(player)}: back off and step {(_side ? "left" : "right")}");
                    Hold("s", 350);
                    Hold(_side ? "a" : "d", 600);
                    _walkedFrom.Clear();
                    continue;
                }
                var route = s.GetProperty("route").EnumerateArray().ToList();
                while (_waypoint < route.Count && route[_waypoint].GetProperty("distance").GetDouble() < 1.5) _waypoint++;
                if (sw.Elapsed.TotalSeconds - lastSeen > 1.0 && perPixel > 0 && _waypoint < route.Count)
                {
                    int at = _waypoint;
                    WalkTo(route[at], perPixel, player, far => $"walk to waypoint {at + 1} of {route.Count} at {far:0.0} m", trace);
                    continue;
                }
                if (sw.Elapsed.TotalSeconds - lastSeen > 1.0 && perPixel > 0 && s.TryGetProperty("way", out var way))
                {
                    WalkTo(way, perPixel, player, far => $"walk the way from {Feet(player)}, {far:0.0} m to its next turn", trace);
                    continue;
                }
                var nearest = s.GetProperty("enemies").EnumerateArray().FirstOrDefault();
                if (sw.Elapsed.TotalSeconds - lastSeen > 1.5 && perPixel > 0 && nearest.ValueKind != JsonValueKind.Undefined)
                {
                    double towards = nearest.GetProperty("body").GetProperty("right").GetDouble();
                    double d = nearest.GetProperty("distance").GetDouble();
                    if (Math.Abs(towards) > 12) { game.MoveBy((int)Math.Round(towards / perPixel), 0); Turns++; Thread.Sleep(120); continue; }
                    if (!(d < _lastWalkDistance - 0.5 || _lastWalkDistance == 0)) _side = !_side;
                    string key = d < _lastWalkDistance - 0.5 || _lastWalkDistance == 0 ? "w" : (_side ? "a" : "d");
                    _lastWalkDistance = d;
                    Hold(key, key == "w" ? 700 : 1200);
                    Walked(player);
                    trace?.Invoke($"walk {key} toward {nearest.GetProperty("path").GetString()} at {d:0.0} m");
                    continue;
                }
                Thread.Sleep(100);
                continue;
            }
            _lastWalkDistance = 0;
            _walkedFrom.Clear();
            lastSeen = sw.Elapsed.TotalSeconds;
            if (holdFire)
            {
                // Straight at it, in the open.
                double at = target.GetProperty("body").GetProperty("right").GetDouble();
                if (Math.Abs(at) > 10 && perPixel > 0) game.MoveBy((int)Math.Round(at / perPixel), 0);
                Hold("w", 500);
                continue;
            }
            var aim = target.GetProperty("body");
            double right = aim.GetProperty("right").GetDouble(), down = aim.GetProperty("down").GetDouble();
            double distance = target.GetProperty("distance").GetDouble();
            // On target when the body's middle is within a hand's breadth of the sights.
            double within = Math.Max(0.5, Math.Atan2(0.18, distance) * 180 / Math.PI);
            if (Math.Abs(right) <= within && Math.Abs(down) <= within)
            {
                game.ClickHere();
                Shots++;
                Thread.Sleep(90);
                continue;
            }
            int dx = (int)Math.Round(right / perPixel), dy = (int)Math.Round(down / perPixel);
            if (dx == 0 && dy == 0) { game.ClickHere(); Shots++; Thread.Sleep(90); continue; }
            game.MoveBy(dx, dy);
            Thread.Sleep(60);
        }
        return false;
    }

    /// <summary>Faces a point of the sight map (only turning, this time, when it is well off to the side), or walks
    /// toward it for a time that fits its distance.</summary>
    private void WalkTo(JsonElement point, double perPixel, JsonElement player, Func<double, string> said, Action<string>? trace)
    {
        double turn = point.GetProperty("turn").GetProperty("right").GetDouble();
        double far = point.GetProperty("distance").GetDouble();
        if (Math.Abs(turn) > 8) { game.MoveBy((int)Math.Round(turn / perPixel), 0); Turns++; Thread.Sleep(120); return; }
        Hold("w", (int)Math.Clamp(far * 180, 150, 700));
        Walked(player);
        trace?.Invoke(said(far));
    }

    private static string Feet(JsonElement player) => $"{player.GetProperty("x").GetDouble():0.0}, {player.GetProperty("z").GetDouble():0.0}";

    private void Walked(JsonElement player)
    {
        Walks++;
        _walkedFrom.Add((player.GetProperty("x").GetDouble(), player.GetProperty("z").GetDouble()));
        if (_walkedFrom.Count > 6) _walkedFrom.RemoveAt(0);
    }

    /// <summary>True when the last six walks all started within a stride of where the player stands now (six walks
    /// on open ground cover a few metres).</summary>
    private bool Stuck(JsonElement player)
    {
        if (_walkedFrom.Count < 6) return false;
        double x = player.GetProperty("x").GetDouble(), z = player.GetProperty("z").GetDouble();
        return _walkedFrom.All(p => (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z) < 0.8 * 0.8);
    }

    private void Hold(string key, int ms)
    {
        game.HoldKey(key, true);
        Thread.Sleep(ms);
        game.HoldKey(key, false);
    }

    /// <summary>Waits (hands off) until the mission is over or won; true when it was lost.</summary>
    public bool WaitForDefeat(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (Read() is { } s && s.TryGetProperty("over", out var over) && over.GetBoolean()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    public JsonElement? Read()
    {
        try
        {
            if (!File.Exists(sightMap)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(sightMap));
            Last = doc.RootElement.Clone();
            return Last;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }
}
