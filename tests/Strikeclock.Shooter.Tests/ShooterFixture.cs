using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>Records what the framework reports, and what the world looked like at each report.</summary>
public sealed class RecordingHooks : IShooterHooks
{
    public readonly List<string> Events = new();
    public readonly List<DamageReceiver> Deaths = new();
    public readonly List<BodyPart> HeadHits = new();
    public int PlayerDeaths;
    public Action<DamageReceiver>? OnNpcDied;
    public Action<BodyPart>? OnHeadHit;
    public Action<FpsPlayer>? OnPlayerDied;
    public WeaponInventory? ZoomInventory { get; set; }

    public void NpcDied(DamageReceiver npc)
    {
        Events.Add((npc.isFriendly ? "friendly died: " : "enemy died: ") + npc.Object.Name);
        Deaths.Add(npc);
        OnNpcDied?.Invoke(npc);
    }

    public void HeadHit(BodyPart part)
    {
        Events.Add("head hit: " + part.owner?.Object.Name);
        HeadHits.Add(part);
        OnHeadHit?.Invoke(part);
    }

    public void PlayerDied(FpsPlayer player)
    {
        Events.Add("player died");
        PlayerDeaths++;
        OnPlayerDied?.Invoke(player);
    }
}

/// <summary>An audio output that remembers each play and lets a test look at the world at that moment.</summary>
public sealed class SnoopingAudio : IAudioOutput
{
    public readonly List<string> Played = new();
    public Action<string>? OnPlay;
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { Played.Add(clip.Name); OnPlay?.Invoke(clip.Name); }
    public void Stop(AudioSource source) { }
}

/// <summary>
/// A headless world with the framework's own content folder (its templates) and components, or with other content
/// (the game's tests give the game's). Levels for a test are written as scene text around the real templates.
/// </summary>
public sealed class ShooterFixture : IDisposable
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Strikeclock.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The framework's content folder: its templates, which the game's content builds on.</summary>
    public static string ContentFolder => Path.Combine(RepoRoot, "src", "Strikeclock.Shooter", "content");

    public static ContentLibrary LoadContent(Log log)
    {
        var content = new ContentLibrary(log);
        content.Components.RegisterAssembly(typeof(FpsPlayer).Assembly);
        content.Components.RegisterAssembly(typeof(ShooterFixture).Assembly);
        content.AddFolder(ContentFolder);
        return content;
    }

    public ShooterFixture(int seed = 12345, Func<Log, ContentLibrary>? content = null)
    {
        Log = new Log(null, false);
        Content = (content ?? LoadContent)(Log);
        Host = new HeadlessHost(Content, seed: seed, log: Log);
        Host.World.Audio = Audio;
        Shooter.Hooks = Hooks;
    }

    public readonly RecordingHooks Hooks = new();
    public readonly SnoopingAudio Audio = new();
    public Log Log { get; }
    public ContentLibrary Content { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ShooterWorld Shooter => ShooterWorld.Of(Host.World);

    public const string Floor = """{ "name": "Floor", "position": [0, -0.25, 0], "components": [ { "type": "Shape", "size": [80, 0.5, 80] }, { "type": "SolidBox" } ] }""";

    /// <summary>Loads a level made of the floor and the given objects (JSON objects separated by commas).</summary>
    public void Load(string objects, string name = "TestLevel")
    {
        Content.AddSceneText(name, "{ \"objects\": [ " + Floor + (objects.Length > 0 ? ", " + objects : "") + " ] }");
        Host.LoadScene(name);
        Host.Step();
    }

    public static string Player(Vector3 at, float yaw = 0f, string set = "") =>
        $$"""{ "template": "shooter/player/Player", "name": "Player", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "rotation": [0, {{F(yaw)}}, 0]{{(set.Length > 0 ? ", \"set\": { " + set + " }" : "")}} }""";

    public static string Npc(string template, string name, Vector3 at, float yaw = 0f, string set = "") =>
        $$"""{ "template": "shooter/characters/{{template}}", "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "rotation": [0, {{F(yaw)}}, 0]{{(set.Length > 0 ? ", \"set\": { " + set + " }" : "")}} }""";

    public static string Box(string name, Vector3 center, Vector3 size) =>
        $$"""{ "name": "{{name}}", "position": [{{F(center.X)}}, {{F(center.Y)}}, {{F(center.Z)}}], "components": [ { "type": "Shape", "size": [{{F(size.X)}}, {{F(size.Y)}}, {{F(size.Z)}}] }, { "type": "SolidBox" } ] }""";

    /// <summary>The player at the origin facing +z; an enemy and a civilian 12 m ahead, another enemy behind a wall.</summary>
    public static string Yard => string.Join(", ",
        Player(Vector3.Zero),
        Npc("Enemy", "Enemy", new Vector3(-2f, 0, 12f), 180f, "\"EnemyBrain.viewDistance\": 0"),
        Npc("Civilian", "Civilian", new Vector3(2.5f, 0, 12f), 180f),
        Npc("Enemy", "Hidden", new Vector3(-9f, 0, 14f), 180f, "\"EnemyBrain.viewDistance\": 0"),
        Box("Wall", new Vector3(-7f, 1.5f, 9f), new Vector3(3f, 3f, 0.4f)));

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public FpsPlayer Player() => World.FindComponent<FpsPlayer>()!;
    public ShooterInput Input() => Player().input!;
    public DamageReceiver Receiver(string name) => World.Find(name)!.GetComponent<DamageReceiver>()!;
    public T Component<T>(string name) where T : class => World.Find(name)!.GetComponent<T>()!;

    /// <summary>Takes the keyboard and mouse out of the way so a test writes the input itself.</summary>
    public void ScriptedInput()
    {
        foreach (var d in World.FindComponents<DesktopControls>()) d.active = false;
    }

    /// <summary>Points the player's view at a world point (look turned off, so nothing turns it back).</summary>
    public void AimAt(Vector3 target)
    {
        var p = Player();
        p.look!.lookEnabled = false;
        var head = p.head!;
        var dir = Vector3.Normalize(target - head.Transform.Position);
        head.Transform.Rotation = EffectPool.LookRotation(dir);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
