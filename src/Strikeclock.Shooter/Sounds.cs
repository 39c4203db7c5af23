using Strikeclock.Engine;
using static Strikeclock.Engine.SoundSynth;

namespace Strikeclock.Shooter;

/// <summary>
/// How a gun's shot sounds, as its template gives it (the weapon's "shot"): darkened noise over a falling thump, all
/// dying away within the clip. A new gun's sound is a new set of these numbers.
/// </summary>
public sealed class GunShot
{
    /// <summary>The clip's name, as the audio output has it ("sfx/pistol").</summary>
    public string name = "sfx/gun";
    /// <summary>Length of the clip, up to <see cref="LongestSeconds"/>.</summary>
    public float seconds = 0.2f;
    /// <summary>The noise's filter, 0 to 1: small is dark, 1 is raw noise.</summary>
    public float brightness = 0.45f;
    /// <summary>The thump's pitch at the start; it falls over the clip.</summary>
    public float thumpHz = 80f;
    public float volume = 1f;
    /// <summary>The noise's seed: two guns alike in every number still sound apart.</summary>
    public int seed = 1;

    public const float LongestSeconds = 3f;

    /// <summary>The samples, with every number held in a range that makes a sound (the data may come from a package).</summary>
    internal float[] Samples()
    {
        float s = Math.Clamp(Finite(seconds), 0.01f, LongestSeconds);
        return NoiseBurst(s, seed, body: Math.Clamp(Finite(brightness), 0f, 1f), bodyGain: 0.9f,
            thumpHz: Math.Clamp(Finite(thumpHz), 0f, SampleRate / 2f), thumpDrop: 0.8f, thumpGain: 0.6f,
            thumpDecay: 1f / (s * 0.3f), decay: 1f / (s * 0.22f), gain: Math.Clamp(Finite(volume), 0f, 1f));
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}

/// <summary>
/// The framework's own sounds, so a level sounds right before any recorded sound exists: their names and their
/// recipes, which it registers with the engine's <see cref="SoundBank"/> when first asked for one (guns bring their
/// shots in their templates, <see cref="GunShot"/>). A clip set on a component's sound field takes the place of these.
/// </summary>
public static class ShooterSounds
{
    public const string EnemyShot = "sfx/enemy-shot";
    public const string Reload = "sfx/reload";
    public const string Empty = "sfx/empty";
    public const string Switch = "sfx/switch";
    public const string Explosion = "sfx/explosion";
    public const string StunBang = "sfx/stun-bang";
    public const string Throw = "sfx/throw";
    public const string Bounce = "sfx/bounce";
    public const string PlayerHurt = "sfx/player-hurt";
    public const string PlayerDeath = "sfx/player-death";
    public const string Drown = "sfx/drown";
    public const string NpcHurt = "sfx/npc-hurt";
    public const string NpcDeath = "sfx/npc-death";
    public const string Footstep = "sfx/step";
    public const string Fuse = "sfx/fuse";
    public const string HitMarker = "sfx/hit-marker";
    /// <summary>The engine's own head-shot sound.</summary>
    public const string HeadMarker = "sfx/headshot";
    public const string Kill = "sfx/kill";
    public const string Heartbeat = "sfx/heartbeat";
    /// <summary>The shot of a gun whose template gives none: the engine's plain one.</summary>
    public const string PlainShot = "sfx/shot";

    private static readonly (string Name, Func<float[]> Recipe)[] Recipes =
    [
        // the guns' handling, and the enemies' shots
        (EnemyShot, new GunShot { name = EnemyShot, seconds = 0.17f, brightness = 0.5f, thumpHz = 85f, volume = 0.7f, seed = 107 }.Samples),
        (Reload, () => Clicks(0.75f, 108, 0f, 0.35f, 0.62f)),
        (Empty, () => Clicks(0.08f, 109, 0f)),
        (Switch, () => Clicks(0.25f, 110, 0f, 0.12f)),
        (Footstep, () => Clicks(0.09f, 120, 0f)),

        // grenades
        (Explosion, () => Boom(1.4f, 0.12f, 40f, 111)),
        (StunBang, () => Boom(0.9f, 0.6f, 120f, 112)),
        (Throw, () => Whoosh(0.25f, 113)),
        (Bounce, () => Clicks(0.06f, 114, 0f)),
        (Fuse, () => Tone(2400f, 0.04f, 0.3f, decay: 90f, noise: 0.2f, seed: 121)),

        // what the player hears of a hit
        (HitMarker, () => Tone(1650f, 0.06f, 0.5f, decay: 70f, noise: 0.15f, seed: 122)),
        (Kill, () => Normalize(Mix(0.32f,
            (0f, Tone(880f, 0.12f, 0.5f, decay: 30f, noise: 0f, seed: 123)),
            (0.08f, Tone(1318.5f, 0.22f, 0.5f, decay: 16f, noise: 0f, seed: 124))), 0.75f)),
        (Heartbeat, () => Normalize(Mix(0.5f,
            (0f, Tone(55f, 0.16f, 1f, decay: 22f, noise: 0.05f, seed: 125)),
            (0.2f, Tone(48f, 0.18f, 0.8f, decay: 20f, noise: 0.05f, seed: 126))), 0.8f)),

        // voices
        (PlayerHurt, () => Grunt(0.22f, 180f, 140f, 115)),
        (PlayerDeath, () => Grunt(0.9f, 170f, 70f, 116)),
        (Drown, () => Bubbles(1.2f, 117)),
        (NpcHurt, () => Grunt(0.2f, 150f, 120f, 118)),
        (NpcDeath, () => Grunt(0.6f, 140f, 60f, 119)),
    ];

    static ShooterSounds()
    {
        foreach (var (name, recipe) in Recipes) SoundBank.Register(name, recipe);
    }

    /// <summary>A sound by name: one of the framework's, or any other of the engine's bank.</summary>
    public static AudioClip? Find(string name) => SoundBank.Find(name);

    /// <summary>Every name above, for checks that each one sounds.</summary>
    public static IEnumerable<string> All => Recipes.Select(r => r.Name).Append(HeadMarker).Append(PlainShot);

    private static readonly Dictionary<(string, float, float, float, float, int), AudioClip> Shots = new();

    /// <summary>The clip of a gun's shot: made once for each set of numbers, so every gun alike plays the same clip.</summary>
    public static AudioClip Shot(GunShot shot)
    {
        var key = (shot.name, shot.seconds, shot.brightness, shot.thumpHz, shot.volume, shot.seed);
        lock (Shots)
        {
            if (!Shots.TryGetValue(key, out var clip)) Shots[key] = clip = SoundBank.Clip(shot.name, shot.Samples());
            return clip;
        }
    }

    /// <summary>A blast: a 10 ms swell, then rumbling noise and a deep thump fading over the clip.</summary>
    private static float[] Boom(float seconds, float brightness, float thumpHz, int seed) =>
        NoiseBurst(seconds, seed, body: brightness, bodyGain: 1.4f, thumpHz: thumpHz, thumpDrop: 0.3f, thumpGain: 0.8f,
            thumpDecay: 1f / (seconds * 0.2f), attack: 0.01f, decay: 1f / (seconds * 0.25f));

    /// <summary>Short metallic clicks (2.4 kHz ring in noise) at the given times in seconds.</summary>
    private static float[] Clicks(float seconds, int seed, params float[] at)
    {
        var parts = new (float, float[])[at.Length];
        for (int k = 0; k < at.Length; k++)
            parts[k] = (at[k], Tone(2400f, 0.04f, 0.63f, decay: 1f / 0.006f, noise: 5f / 9f, seed: seed * 8 + k, attack: false));
        return Mix(seconds, parts);
    }
}
