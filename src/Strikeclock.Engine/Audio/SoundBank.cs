namespace Strikeclock.Engine;

/// <summary>
/// Sound effects made in code, so that scenes can name clips ("sfx/shot") without shipping audio files.
/// Every clip is built once, on first use, from a fixed seed: the same name always sounds the same.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["sfx/shot"] = Shot,
        ["sfx/shot_heavy"] = HeavyShot,
        ["sfx/empty"] = () => Tone(1800f, 0.035f, 0.5f, decay: 90f, noise: 0.3f, seed: 3),
        ["sfx/reload"] = Reload,
        ["sfx/hit"] = () => Tone(180f, 0.09f, 0.8f, decay: 40f, noise: 0.6f, seed: 5),
        ["sfx/headshot"] = Headshot,
        ["sfx/explosion"] = Explosion,
        ["sfx/click"] = () => Tone(1100f, 0.03f, 0.45f, decay: 120f, noise: 0.05f, seed: 7),
        ["sfx/step"] = () => Tone(90f, 0.07f, 0.35f, decay: 60f, noise: 0.8f, seed: 8),
        ["sfx/pickup"] = () => Sweep(600f, 1400f, 0.16f, 0.45f),
        ["sfx/coin"] = Coin,
        ["sfx/win"] = () => Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f),
        ["sfx/lose"] = () => Arpeggio(new[] { 392f, 329.63f, 261.63f, 196f }, 0.16f),
    };

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>The clip of that name, or null when the bank has none.</summary>
    public static AudioClip? Find(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var c)) return c;
            if (!Recipes.TryGetValue(name, out var recipe)) return null;
            return Made[name] = new AudioClip(name, FadeOut(recipe()), SampleRate);
        }
    }

    // ---- recipes ----

    private static float[] Shot()
    {
        var s = Buffer(0.22f);
        var n = new Noise(11);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (n.Next() - low) * 0.35f;                 // darker noise body
            float crack = n.Next() * MathF.Exp(-t * 90f);     // bright attack
            float thump = MathF.Sin(2f * MathF.PI * 95f * t) * MathF.Exp(-t * 28f);
            s[i] = (crack * 0.6f + low * 1.4f * MathF.Exp(-t * 18f) + thump * 0.7f) * 0.8f;
        }
        return Normalize(s, 0.9f);
    }

    private static float[] HeavyShot()
    {
        var s = Buffer(0.45f);
        var n = new Noise(12);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (n.Next() - low) * 0.15f;
            float thump = MathF.Sin(2f * MathF.PI * (70f - 30f * t) * t) * MathF.Exp(-t * 12f);
            s[i] = n.Next() * MathF.Exp(-t * 60f) * 0.5f + low * 2f * MathF.Exp(-t * 9f) + thump;
        }
        return Normalize(s, 0.95f);
    }

    private static float[] Reload()
    {
        var s = Buffer(0.5f);
        Mix(s, Tone(900f, 0.04f, 0.6f, decay: 80f, noise: 0.5f, seed: 21), 0f);
        Mix(s, Tone(600f, 0.05f, 0.7f, decay: 70f, noise: 0.6f, seed: 22), 0.18f);
        Mix(s, Tone(1300f, 0.05f, 0.8f, decay: 60f, noise: 0.4f, seed: 23), 0.36f);
        return Normalize(s, 0.8f);
    }

    private static float[] Headshot()
    {
        var s = Buffer(0.3f);
        Mix(s, Tone(180f, 0.09f, 0.8f, decay: 40f, noise: 0.6f, seed: 31), 0f);
        Mix(s, Sweep(1400f, 2200f, 0.18f, 0.5f), 0.04f);
        return Normalize(s, 0.85f);
    }

    private static float[] Explosion()
    {
        var s = Buffer(1.2f);
        var n = new Noise(41);
        float low = 0f, lower = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (n.Next() - low) * 0.08f;
            lower += (low - lower) * 0.1f;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 3.2f);
            s[i] = (lower * 6f + low * 1.5f + n.Next() * 0.25f * MathF.Exp(-t * 20f)) * env;
        }
        return Normalize(s, 0.95f);
    }

    private static float[] Coin()
    {
        var s = Buffer(0.3f);
        Mix(s, Tone(987.77f, 0.08f, 0.5f, decay: 25f, noise: 0f, seed: 51), 0f);
        Mix(s, Tone(1318.5f, 0.22f, 0.5f, decay: 14f, noise: 0f, seed: 52), 0.07f);
        return Normalize(s, 0.7f);
    }

    // ---- building blocks ----

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float[] Tone(float hz, float seconds, float gain, float decay, float noise, int seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float attack = MathF.Min(1f, t * 2000f);
            float v = MathF.Sin(2f * MathF.PI * hz * t) * (1f - noise) + n.Next() * noise;
            s[i] = v * gain * attack * MathF.Exp(-t * decay);
        }
        return s;
    }

    private static float[] Sweep(float fromHz, float toHz, float seconds, float gain)
    {
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float k = i / (float)s.Length;
            float hz = fromHz + (toHz - fromHz) * k;
            phase += 2 * Math.PI * hz / SampleRate;
            float env = MathF.Min(1f, k * 40f) * (1f - k);
            s[i] = (float)Math.Sin(phase) * gain * env;
        }
        return s;
    }

    private static float[] Arpeggio(float[] notes, float noteSeconds)
    {
        var s = Buffer(noteSeconds * notes.Length + 0.25f);
        for (int k = 0; k < notes.Length; k++)
            Mix(s, Tone(notes[k], noteSeconds + 0.25f, 0.45f, decay: 9f, noise: 0f, seed: 60 + k), k * noteSeconds);
        return Normalize(s, 0.75f);
    }

    private static void Mix(float[] into, float[] part, float atSeconds)
    {
        int o = (int)(atSeconds * SampleRate);
        for (int i = 0; i < part.Length && o + i < into.Length; i++) into[o + i] += part[i];
    }

    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>A short fade at the end, so no clip stops on a click.</summary>
    private static float[] FadeOut(float[] s)
    {
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return s;
    }

    /// <summary>White noise from a fixed seed (xorshift).</summary>
    private struct Noise
    {
        private uint _state;
        public Noise(int seed) => _state = (uint)seed * 2654435761u | 1u;
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
