namespace Strikeclock.Engine;

/// <summary>
/// Sound effects made in code, so that scenes and code can name clips ("sfx/pistol") without shipping audio files.
/// Every clip is built once, on first use, from a fixed seed: the same name always sounds the same, and two
/// look-ups give the same clip object. Each recipe is a few shared generators with its own settings.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        // interface and general effects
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

        // the shooter framework's weapons
        ["sfx/pistol"] = () => Gun(0.16f, 0.55f, 95f, 0.9f, 101),
        ["sfx/smg"] = () => Gun(0.11f, 0.65f, 130f, 0.75f, 102),
        ["sfx/rifle"] = () => Gun(0.2f, 0.45f, 80f, 1f, 103),
        ["sfx/shotgun"] = () => Gun(0.38f, 0.3f, 55f, 1f, 104),
        ["sfx/sniper"] = () => Gun(0.55f, 0.35f, 45f, 1f, 105),
        ["sfx/lmg"] = () => Gun(0.18f, 0.4f, 70f, 0.95f, 106),
        ["sfx/enemy-shot"] = () => Gun(0.17f, 0.5f, 85f, 0.7f, 107),
        ["sfx/reload"] = () => Clicks(0.75f, 108, 0f, 0.35f, 0.62f),
        ["sfx/empty"] = () => Clicks(0.08f, 109, 0f),
        ["sfx/switch"] = () => Clicks(0.25f, 110, 0f, 0.12f),
        ["sfx/step"] = () => Clicks(0.09f, 120, 0f),

        // ... its grenades
        ["sfx/explosion"] = () => Boom(1.4f, 0.12f, 40f, 111),
        ["sfx/stun-bang"] = () => Boom(0.9f, 0.6f, 120f, 112),
        ["sfx/throw"] = () => Whoosh(0.25f, 113),
        ["sfx/bounce"] = () => Clicks(0.06f, 114, 0f),
        ["sfx/fuse"] = () => Tone(2400f, 0.04f, 0.3f, decay: 90f, noise: 0.2f, seed: 121),

        // ... what the player hears of a hit
        ["sfx/hit-marker"] = () => Tone(1650f, 0.06f, 0.5f, decay: 70f, noise: 0.15f, seed: 122),
        ["sfx/kill"] = () => Normalize(Mix(0.32f,
            (0f, Tone(880f, 0.12f, 0.5f, decay: 30f, noise: 0f, seed: 123)),
            (0.08f, Tone(1318.5f, 0.22f, 0.5f, decay: 16f, noise: 0f, seed: 124))), 0.75f),
        ["sfx/heartbeat"] = () => Normalize(Mix(0.5f,
            (0f, Tone(55f, 0.16f, 1f, decay: 22f, noise: 0.05f, seed: 125)),
            (0.2f, Tone(48f, 0.18f, 0.8f, decay: 20f, noise: 0.05f, seed: 126))), 0.8f),

        // ... and its voices
        ["sfx/player-hurt"] = () => Grunt(0.22f, 180f, 140f, 115),
        ["sfx/player-death"] = () => Grunt(0.9f, 170f, 70f, 116),
        ["sfx/drown"] = () => Bubbles(1.2f, 117),
        ["sfx/npc-hurt"] = () => Grunt(0.2f, 150f, 120f, 118),
        ["sfx/npc-death"] = () => Grunt(0.6f, 140f, 60f, 119),
    };

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>The clip of that name, or null when the bank has none.</summary>
    public static AudioClip? Find(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var c)) return c;
            if (!Recipes.TryGetValue(name, out var recipe)) return null;
            return Made[name] = new AudioClip(name, FadeOut(Limit(recipe())), SampleRate);
        }
    }

    // ---- settings of the shared generators ----

    /// <summary>A gunshot: darkened noise over a falling thump, all dying away within the clip.</summary>
    private static float[] Gun(float seconds, float brightness, float thumpHz, float volume, int seed) =>
        NoiseBurst(seconds, seed, body: brightness, bodyGain: 0.9f, thumpHz: thumpHz, thumpDrop: 0.8f, thumpGain: 0.6f,
            thumpDecay: 1f / (seconds * 0.3f), decay: 1f / (seconds * 0.22f), gain: volume);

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

    private static float[] Arpeggio(float[] notes, float noteSeconds)
    {
        var parts = new (float, float[])[notes.Length];
        for (int k = 0; k < notes.Length; k++)
            parts[k] = (k * noteSeconds, Tone(notes[k], noteSeconds + 0.25f, 0.45f, decay: 9f, noise: 0f, seed: 60 + k));
        return Normalize(Mix(noteSeconds * notes.Length + 0.25f, parts), 0.75f);
    }

    // ---- generators ----

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Low-passed noise (<paramref name="body"/> is the filter's coefficient: small is dark), an optional bright
    /// crack of raw noise and a sine thump whose pitch falls by <paramref name="thumpDrop"/> per second, each with its
    /// own decay (per second), all under one envelope: a linear rise over <paramref name="attack"/> seconds, then decay.
    /// </summary>
    private static float[] NoiseBurst(float seconds, int seed, float body, float bodyGain, float bodyDecay = 0f,
        float crack = 0f, float crackDecay = 0f, float thumpHz = 0f, float thumpDrop = 0f, float thumpGain = 0f,
        float thumpDecay = 0f, float attack = 0f, float decay = 0f, float gain = 1f)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (n.Next() - low) * body;
            float v = low * bodyGain * MathF.Exp(-t * bodyDecay);
            if (crack > 0f) v += n.Next() * crack * MathF.Exp(-t * crackDecay);
            if (thumpGain > 0f)
                v += MathF.Sin(2f * MathF.PI * thumpHz * t * (1f - thumpDrop * t)) * thumpGain * MathF.Exp(-t * thumpDecay);
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);
            s[i] = v * env * gain;
        }
        return s;
    }

    /// <summary>Dark noise swelling and fading once over the clip: something flying past.</summary>
    private static float[] Whoosh(float seconds, int seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += (n.Next() - low) * 0.08f;
            s[i] = low * MathF.Sin(MathF.PI * i / s.Length) * 1.5f;
        }
        return s;
    }

    /// <summary>A voiced grunt: a buzz falling from one pitch to another, with a breathy edge.</summary>
    private static float[] Grunt(float seconds, float startHz, float endHz, int seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float k = i / (float)s.Length;
            phase += (startHz + (endHz - startHz) * k) / SampleRate;
            float saw = (phase - MathF.Floor(phase)) * 2f - 1f;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.3f)) * (1f - k * 0.5f);
            s[i] = (saw * 0.5f + n.Next() * 0.12f) * env * 0.6f;
        }
        return s;
    }

    /// <summary>A sine (or sine in noise) ping with an exponential decay; a 0.5 ms rise unless <paramref name="attack"/> is off.</summary>
    private static float[] Tone(float hz, float seconds, float gain, float decay, float noise, int seed, bool attack = true)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float rise = attack ? MathF.Min(1f, t * 2000f) : 1f;
            float v = MathF.Sin(2f * MathF.PI * hz * t) * (1f - noise) + n.Next() * noise;
            s[i] = v * gain * rise * MathF.Exp(-t * decay);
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

    /// <summary>Bubbles rising: a new blip of random pitch twelve times a second, gliding up, the whole fading out.</summary>
    private static float[] Bubbles(float seconds, int seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        float hz = 300f, phase = 0f, env = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            if (i % (SampleRate / 12) == 0) { hz = 250f + (n.Next() + 1f) * 250f; env = 1f; }
            hz *= 1.00004f;
            phase += hz / SampleRate;
            env *= 0.9994f;
            s[i] = MathF.Sin(2f * MathF.PI * phase) * env * 0.45f * (1f - i / (float)s.Length);
        }
        return s;
    }

    /// <summary>The parts laid into one clip of that length, each starting at its time in seconds.</summary>
    private static float[] Mix(float seconds, params (float At, float[] Part)[] parts)
    {
        var into = Buffer(seconds);
        foreach (var (at, part) in parts)
        {
            int o = (int)(at * SampleRate);
            for (int i = 0; i < part.Length && o + i < into.Length; i++) into[o + i] += part[i];
        }
        return into;
    }

    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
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
