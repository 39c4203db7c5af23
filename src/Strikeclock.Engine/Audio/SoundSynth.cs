namespace Strikeclock.Engine;

/// <summary>
/// The generators that sounds made in code are built from: noise bursts, tones, sweeps, voices, laid into one clip.
/// Each is deterministic: the same settings and seed always give the same samples, at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Silence of that length, to lay sounds into.</summary>
    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Low-passed noise (<paramref name="body"/> is the filter's coefficient: small is dark), an optional bright
    /// crack of raw noise and a sine thump whose pitch falls by <paramref name="thumpDrop"/> per second, each with its
    /// own decay (per second), all under one envelope: a linear rise over <paramref name="attack"/> seconds, then decay.
    /// </summary>
    public static float[] NoiseBurst(float seconds, int seed, float body, float bodyGain, float bodyDecay = 0f,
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
    public static float[] Whoosh(float seconds, int seed)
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
    public static float[] Grunt(float seconds, float startHz, float endHz, int seed)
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
    public static float[] Tone(float hz, float seconds, float gain, float decay, float noise, int seed, bool attack = true)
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

    /// <summary>A sine gliding from one pitch to another: a quick rise, then fading over the clip.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, float gain)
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
    public static float[] Bubbles(float seconds, int seed)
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
    public static float[] Mix(float seconds, params (float At, float[] Part)[] parts)
    {
        var into = Buffer(seconds);
        foreach (var (at, part) in parts)
        {
            int o = (int)(at * SampleRate);
            for (int i = 0; i < part.Length && o + i < into.Length; i++) into[o + i] += part[i];
        }
        return into;
    }

    /// <summary>Scales the clip in place so that its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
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
