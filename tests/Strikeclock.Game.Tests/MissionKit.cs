using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>
/// A test level: its kind and marks, and for each wave the number of enemy and friendly characters placed under
/// the wave parent and the counts its record declares (the same unless a case wants them to differ).
/// </summary>
public sealed record TestLevel(string Kind, int Budget, int Mark3, int Mark2, params TestWave[] Waves)
{
    /// <summary>
    /// Zero demands no head shots; above zero, clearing the last wave with fewer fails the mission.
    /// </summary>
    public int HeadShotCount { get; init; }
    public int CashFor1Star { get; init; } = 100;
    public int RewardFor1HeadShot { get; init; } = 100;
    public int RewardFor1SavedFriendly { get; init; } = 50;

    /// <summary>
    /// Marks are seconds left: with 60, 40, 20 one star goes when the timer drops from 40 to 39 and
    /// another when it drops from 20 to 19.
    /// </summary>
    public static TestLevel Countdown(int budget, int mark3, int mark2, params TestWave[] waves) => new("LevelTimeTrial", budget, mark3, mark2, waves);
    /// <summary>
    /// Marks are seconds elapsed, so mark3 is the smaller: with 30 and 60 one star goes at 31 and
    /// another at 61. The budget of 0 is not written to the template.
    /// </summary>
    public static TestLevel FreeTime(int mark3, int mark2, params TestWave[] waves) => new("LevelFreeTime", 0, mark3, mark2, waves);

    /// <summary>
    /// Names count from 1 while the controller's wave index counts from 0, so E2_1 is the first
    /// enemy of the wave at index 1.
    /// </summary>
    public string ToTemplate(string name)
    {
        var timing = Kind == "LevelTimeTrial"
            ? $"\"levelsTime\": {Budget}, \"timeFor3Star\": {Mark3}, \"timeFor2Star\": {Mark2}"
            : $"\"timeFor3Star\": {Mark3}, \"timeFor2Star\": {Mark2}";
        var waves = new StringBuilder();
        var records = new StringBuilder();
        for (int w = 0; w < Waves.Length; w++)
        {
            var wave = Waves[w];
            var chars = new List<string>();
            for (int i = 1; i <= wave.Enemies; i++) chars.Add(Character($"E{w + 1}_{i}", false, i));
            for (int i = 1; i <= wave.Friendlies; i++) chars.Add(Character($"F{w + 1}_{i}", true, i));
            // The separator goes in front of each wave but the first, since a trailing comma would
            // make the JSON arrays invalid.
            if (w > 0) { waves.Append(",\n"); records.Append(", "); }
            // Waves are written inactive, so one shows only once the controller opens it.
            waves.Append($$"""{ "name": "Wave{{w + 1}}", "active": false, "children": [ {{string.Join(",\n", chars)}} ] }""");
            // A declared count changes only this record: TestWave(4) { DeclaredEnemies = 3 }
            // places four enemies but records 3, so the third death clears the wave.
            records.Append($$"""{ "waveParent": "@Waves/Wave{{w + 1}}", "levelsEnemy": {{wave.DeclaredEnemies ?? wave.Enemies}}, "levelsFriendly": {{wave.DeclaredFriendlies ?? wave.Friendlies}} }""");
        }
        return $$"""
        {
          "name": "{{name}}",
          "components": [ { "type": "{{Kind}}", "LevelStartMessage": "Briefing of {{name}}", {{timing}},
            "headShotCount": {{HeadShotCount}}, "cashFor1Star": {{CashFor1Star}}, "rewardFor1HeadShot": {{RewardFor1HeadShot}},
            "rewardFor1SavedFriendly": {{RewardFor1SavedFriendly}}, "playerStartPosition": "@Start", "levelsWave": [ {{records}} ] } ],
          "children": [
            { "name": "Start", "position": [3, 0, -7], "rotation": [0, 90, 0] },
            { "name": "Floor", "components": [ { "type": "Shape", "size": [20, 0.1, 20] }, { "type": "SolidBox" } ] },
            { "name": "Waves", "children": [ {{waves}} ] }
          ]
        }
        """;
    }

    /// <summary>
    /// Characters with the same number stand on the same spot, such as E1_1 and F1_1 at x = 2. That
    /// does no harm because tests hand hits straight to a body part instead of aiming. The flag is
    /// spelled out because C# would print True, which is not valid JSON.
    /// </summary>
    private static string Character(string name, bool friendly, int i) => $$"""
        { "name": "{{name}}", "position": [{{i * 2}}, 0, 5],
          "components": [ { "type": "DamageReceiver", "hitPoints": 100, "isFriendly": {{(friendly ? "true" : "false")}} } ],
          "children": [
            { "name": "Body", "position": [0, 0.8, 0], "components": [ { "type": "BodyPart", "size": [0.6, 1.6, 0.5] } ] },
            { "name": "Head", "position": [0, 1.75, 0], "components": [ { "type": "BodyPart", "isHead": true, "damageMultiplier": 4, "size": [0.35, 0.35, 0.35] } ] } ] }
        """;
}

public sealed record TestWave(int Enemies, int Friendlies = 0)
{
    /// <summary>
    /// Null falls back to the number placed; 0 is kept as a real count.
    /// </summary>
    public int? DeclaredEnemies { get; init; }
    public int? DeclaredFriendlies { get; init; }
}

/// <summary>
/// The real Gameplay scene (screen, dialogs, player, controller) with its level objects replaced by test levels,
/// on a headless host. Buttons are pressed through their bindings; deaths go through the shooter framework.
/// </summary>
public sealed class Mission : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Game time of the start press. A continue does not move it, so tests use Wait for times after
    /// a continue.
    /// </summary>
    private double _pressedAt;

    private Mission(HeadlessHost host) => Host = host;

    /// <summary>Loads the mission scene with <paramref name="levels"/> as its level objects; <paramref name="prefs"/> prepares the store first.</summary>
    /// <param name="addContent">Adds scenes or templates to the content before the host starts.</param>
    /// <param name="startScene">The scene loaded first (one that leads on to the mission, or the mission itself).</param>
    public static Mission Start(TestLevel[] levels, Action<PreferenceStore>? prefs = null, bool clearPrefs = false,
        Action<ContentLibrary>? addContent = null, string startScene = "Gameplay")
    {
        var content = GameContent.Load();
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameContent.Folder, "scenes", "Gameplay.jsonc")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var objects = scene["objects"]!.AsArray();
        var refs = new JsonArray();
        var instances = new JsonArray();
        for (int i = 0; i < levels.Length; i++)
        {
            content.AddTemplateText($"test/level{i + 1}", levels[i].ToTemplate($"Level{i + 1}"));
            instances.Add(new JsonObject { ["template"] = $"test/level{i + 1}", ["name"] = $"Level{i + 1}" });
            refs.Add($"@Levels/Level{i + 1}");
        }
        foreach (var o in objects)
        {
            if ((string?)o!["name"] == "Levels") o["children"] = instances;
            if ((string?)o["name"] == "LevelsController")
            {
                o["components"]![0]!["levels"] = refs;
                o["components"]![0]!["isClearPlayerPrefs"] = clearPrefs;
            }
        }
        content.AddSceneText("Gameplay", scene.ToJsonString());
        addContent?.Invoke(content);
        var host = new HeadlessHost(content) { FrameTime = 0.1f };
        prefs?.Invoke(host.Prefs);
        var m = new Mission(host);
        Assert.True(host.LoadScene(startScene));
        host.Step();
        if (startScene != "Gameplay") host.Step();
        return m;
    }

    public static Mission Start(TestLevel level, Action<PreferenceStore>? prefs = null) => Start(new[] { level }, prefs);

    public void Dispose() => Host.Dispose();

    public World World => Host.World;
    public LevelsController Controller => LevelsController.instence ?? throw new InvalidOperationException("no mission controller");
    public UIController Screen => World.FindComponent<UIController>()!;
    public PreferenceStore Prefs => Host.Prefs;

    /// <summary>
    /// Finds hidden objects as well, so Shown can answer false for a closed dialog and only a wrong
    /// path throws.
    /// </summary>
    public SceneObject Object(string path) => World.FindIncludingHidden(path) ?? throw new InvalidOperationException("no object " + path);
    public bool Shown(string path) => Object(path).ActiveInHierarchy;
    public string Text(string path) => Object(path).GetComponent<TextLabel>()!.text;

    /// <summary>Presses a button as a pointer would; a hidden or inactive one does nothing.</summary>
    public void Press(string path) => Object(path).GetComponent<Button>()!.Press();

    public void PressStart()
    {
        Press("Canvas/Briefing/Panel/Start");
        _pressedAt = World.Time.Now;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the start press, then one more for the HUD.</summary>
    public void At(double seconds) => RunUntil(_pressedAt + seconds);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time from now.</summary>
    public void Wait(double seconds) => RunUntil(World.Time.Now + seconds);

    private void RunUntil(double time)
    {
        // Stops on the first frame at or past the target and runs none if it is already reached.
        // The small tolerance keeps rounding in the summed frame times from costing an extra
        // frame.
        while (World.Time.Now < time - 1e-9)
        {
            // At scale 0 game time stands still, so without this check the loop would never end.
            if (World.Time.Scale <= 0f) throw new InvalidOperationException($"The game froze at {World.Time.Now:0.###} s, before {time:0.###} s.");
            Host.Step();
        }
    }

    /// <summary>A character of the level being played.</summary>
    public DamageReceiver Character(string name)
    {
        var all = new List<DamageReceiver>();
        // Hidden characters are included, so one in an unopened wave is found too. Single then
        // throws if the name is missing or occurs twice.
        Controller.currentLevel!.Object.GetComponentsInChildren(all, includeHidden: true);
        return all.Single(r => r.Object.Name == name);
    }

    /// <summary>The player shoots the character dead, in the head or in the body.</summary>
    public void Kill(string name, bool headShot = false)
    {
        var part = Character(name).Object.Find(headShot ? "Head" : "Body")!.GetComponent<BodyPart>()!;
        // 1000 damage is far above the 100 hit points of a test character, so one hit kills
        // through either part. It is credited to the player, as head shots count only then.
        part.ReceiveHit(1000f, DamageInfo.FromPlayer());
        Assert.True(Character(name).IsDead, name + " should be dead");
    }

    public FpsPlayer Player => World.FindComponent<FpsPlayer>()!;

    /// <summary>
    /// Counts stars visible on screen, so the result is 0 while the dialog around them is closed.
    /// </summary>
    public int ShownStars(string starsPath) =>
        Enumerable.Range(1, 3).Count(i => Shown($"{starsPath}/Star{i}/Star"));

    public int HudStars => ShownStars("Canvas/HUD/Stars");
    public string HudTime => Text("Canvas/HUD/Timer/Value");
    public bool GameOverShown => Shown("Canvas/GameOver");
    public string GameOverMessage => Text("Canvas/GameOver/Panel/Message");
    public bool ResultsShown => Shown("Canvas/Results");
}
