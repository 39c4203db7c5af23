using static Strikeclock.Engine.SoundSynth;

namespace Strikeclock.Engine;

/// <summary>
/// Sound effects made in code, so that scenes and code can name clips ("sfx/click") without shipping audio files.
/// Every clip is built once, on first use, from a fixed seed: the same name always sounds the same, and two
/// look-ups give the same clip object. The bank holds the interface's and the general effects; others (the shooter
/// framework's) register their own recipes, built from the same <see cref="SoundSynth"/> generators.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = SoundSynth.SampleRate;

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["sfx/shot"] = () => Normalize(NoiseBurst(0.22f, 11, body: 0.35f, bodyGain: 1.4f, bodyDecay: 18f,
            crack: 0.6f, crackDecay: 90f, thumpHz: 95f, thumpGain: 0.7f, thumpDecay: 28f), 0.9f),
        ["sfx/shot_heavy"] = () => Normalize(NoiseBurst(0.45f, 12, body: 0.15f, bodyGain: 2f, bodyDecay: 9f,
            crack: 0.5f, crackDecay: 60f, thumpHz: 70f, thumpDrop: 30f / 70f, thumpGain: 1f, thumpDecay: 12f), 0.95f),
        ["sfx/hit"] = () => Tone(180f, 0.09f, 0.8f, decay: 40f, noise: 0.6f, seed: 5),
        ["sfx/headshot"] = () => Normalize(Mix(0.3f,
            (0f, Tone(180f, 0.09f, 0.8f, decay: 40f, noise: 0.6f, seed: 31)),
            (0.04f, Sweep(1400f, 2200f, 0.18f, 0.5f))), 0.85f),
        ["sfx/click"] = () => Tone(1100f, 0.03f, 0.45f, decay: 120f, noise: 0.05f, seed: 7),
        ["sfx/pickup"] = () => Sweep(600f, 1400f, 0.16f, 0.45f),
        ["sfx/coin"] = () => Normalize(Mix(0.3f,
            (0f, Tone(987.77f, 0.08f, 0.5f, decay: 25f, noise: 0f, seed: 51)),
            (0.07f, Tone(1318.5f, 0.22f, 0.5f, decay: 14f, noise: 0f, seed: 52))), 0.7f),
        ["sfx/win"] = () => Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f),
        ["sfx/lose"] = () => Arpeggio(new[] { 392f, 329.63f, 261.63f, 196f }, 0.16f),
    };

    /// <summary>Every name the bank knows: its own and those registered so far.</summary>
    public static IEnumerable<string> Names { get { lock (Made) return Recipes.Keys.ToArray(); } }

    /// <summary>The clip of that name, or null when the bank has none.</summary>
    public static AudioClip? Find(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var c)) return c;
            if (!Recipes.TryGetValue(name, out var recipe)) return null;
            return Made[name] = Clip(name, recipe());
        }
    }

    /// <summary>
    /// Adds a named sound, made by <paramref name="recipe"/> when it is first asked for. A name is registered once:
    /// a second registration of it (or of one of the bank's own) is a mistake, and throws.
    /// </summary>
    public static void Register(string name, Func<float[]> recipe)
    {
        lock (Made)
        {
            if (!Recipes.TryAdd(name, recipe)) throw new ArgumentException($"The sound bank already has a sound named \"{name}\".", nameof(name));
        }
    }

    /// <summary>A clip of these samples, finished as the bank finishes its own: limited to full scale, with a short fade at the end.</summary>
    public static AudioClip Clip(string name, float[] samples) => new(name, FadeOut(Limit(samples)), SampleRate);

    private static float[] Arpeggio(float[] notes, float noteSeconds)
    {
        var parts = new (float, float[])[notes.Length];
        for (int k = 0; k < notes.Length; k++)
            parts[k] = (k * noteSeconds, Tone(notes[k], noteSeconds + 0.25f, 0.45f, decay: 9f, noise: 0f, seed: 60 + k));
        return Normalize(Mix(noteSeconds * notes.Length + 0.25f, parts), 0.75f);
    }

    /// <summary>Hard limit to -1..1: loud recipes may overshoot, and no mixer should ever get more.</summary>
    private static float[] Limit(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>A short fade at the end, so no clip stops on a click.</summary>
    private static float[] FadeOut(float[] s)
    {
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return s;
    }
}
