using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum WeaponSound { Pistol, Smg, Rifle, Shotgun, Sniper, Lmg }

/// <summary>
/// The framework's own sounds, made in code from filtered noise and tones, so a level sounds right before any
/// recorded sound bank exists. Each clip is made once per run from a fixed seed (the same bytes every run).
/// A clip set on a component's sound field takes the place of these.
/// </summary>
public static class ShooterSounds
{
    private const int Rate = 22050;

    private static AudioClip? _pistol, _smg, _rifle, _shotgun, _sniper, _lmg, _enemyShot, _reload, _empty, _switch,
        _explosion, _stun, _throw, _bounce, _hurt, _death, _drown, _npcHurt, _npcDeath, _step;

    public static AudioClip Shot(WeaponSound kind) => kind switch
    {
        WeaponSound.Pistol => _pistol ??= Gun("shooter/pistol", 0.16f, 0.55f, 95f, 0.9f, 1),
        WeaponSound.Smg => _smg ??= Gun("shooter/smg", 0.11f, 0.65f, 130f, 0.75f, 2),
        WeaponSound.Rifle => _rifle ??= Gun("shooter/rifle", 0.2f, 0.45f, 80f, 1f, 3),
        WeaponSound.Shotgun => _shotgun ??= Gun("shooter/shotgun", 0.38f, 0.3f, 55f, 1f, 4),
        WeaponSound.Sniper => _sniper ??= Gun("shooter/sniper", 0.55f, 0.35f, 45f, 1f, 5),
        _ => _lmg ??= Gun("shooter/lmg", 0.18f, 0.4f, 70f, 0.95f, 6),
    };

    public static AudioClip EnemyShot => _enemyShot ??= Gun("shooter/enemy-shot", 0.17f, 0.5f, 85f, 0.7f, 7);
    public static AudioClip Reload => _reload ??= Clicks("shooter/reload", new[] { 0.0f, 0.35f, 0.62f }, 0.75f, 8);
    public static AudioClip Empty => _empty ??= Clicks("shooter/empty", new[] { 0f }, 0.08f, 9);
    public static AudioClip Switch => _switch ??= Clicks("shooter/switch", new[] { 0f, 0.12f }, 0.25f, 10);
    public static AudioClip Explosion => _explosion ??= Boom("shooter/explosion", 1.4f, 0.12f, 40f, 11);
    public static AudioClip StunBang => _stun ??= Boom("shooter/stun-bang", 0.9f, 0.6f, 120f, 12);
    public static AudioClip Throw => _throw ??= Whoosh("shooter/throw", 0.25f, 13);
    public static AudioClip Bounce => _bounce ??= Clicks("shooter/bounce", new[] { 0f }, 0.06f, 14);
    public static AudioClip PlayerHurt => _hurt ??= Voice("shooter/player-hurt", 0.22f, 180f, 140f, 15);
    public static AudioClip PlayerDeath => _death ??= Voice("shooter/player-death", 0.9f, 170f, 70f, 16);
    public static AudioClip Drown => _drown ??= Bubbles("shooter/drown", 1.2f, 17);
    public static AudioClip NpcHurt => _npcHurt ??= Voice("shooter/npc-hurt", 0.2f, 150f, 120f, 18);
    public static AudioClip NpcDeath => _npcDeath ??= Voice("shooter/npc-death", 0.6f, 140f, 60f, 19);
    public static AudioClip Footstep => _step ??= Clicks("shooter/step", new[] { 0f }, 0.09f, 20);

    // ---- generators ----

    private struct Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed * 2654435761u + 1u;
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return (_s & 0xFFFFFF) / (float)0x800000 - 1f; }
    }

    /// <summary>A crack of bright noise over a low thump, decaying.</summary>
    private static AudioClip Gun(string name, float length, float brightness, float thumpHz, float volume, uint seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t / (length * 0.22f));
            lp += brightness * (rnd.Next() - lp);
            float thump = MathF.Sin(2f * MathF.PI * thumpHz * t * (1f - t * 0.8f)) * MathF.Exp(-t / (length * 0.3f));
            s[i] = Clip((lp * 0.9f + thump * 0.6f) * env * volume);
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Boom(string name, float length, float brightness, float thumpHz, uint seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = t < 0.01f ? t / 0.01f : MathF.Exp(-(t - 0.01f) / (length * 0.25f));
            lp += brightness * (rnd.Next() - lp);
            float thump = MathF.Sin(2f * MathF.PI * thumpHz * t * (1f - t * 0.3f)) * MathF.Exp(-t / (length * 0.2f));
            s[i] = Clip((lp * 1.4f + thump * 0.8f) * env);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Short metallic clicks at the given times (seconds).</summary>
    private static AudioClip Clicks(string name, float[] at, float length, uint seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        foreach (var start in at)
        {
            int i0 = (int)(start * Rate);
            for (int i = i0; i < Math.Min(n, i0 + Rate / 25); i++)
            {
                float t = (i - i0) / (float)Rate;
                float ring = MathF.Sin(2f * MathF.PI * 2400f * t) * 0.4f + rnd.Next() * 0.5f;
                s[i] += Clip(ring * MathF.Exp(-t / 0.006f) * 0.7f);
            }
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Whoosh(string name, float length, uint seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / length / Rate;
            lp += 0.08f * (rnd.Next() - lp);
            s[i] = lp * MathF.Sin(MathF.PI * t) * 1.5f;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A voiced grunt: a falling buzz with a breathy edge.</summary>
    private static AudioClip Voice(string name, float length, float startHz, float endHz, uint seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = startHz + (endHz - startHz) * t;
            phase += hz / Rate;
            float saw = (phase - MathF.Floor(phase)) * 2f - 1f;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f)) * (1f - t * 0.5f);
            s[i] = Clip((saw * 0.5f + rnd.Next() * 0.12f) * env * 0.6f);
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Bubbles(string name, float length, uint seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Noise(seed);
        float hz = 300f, phase = 0f, env = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i % (Rate / 12) == 0) { hz = 250f + (rnd.Next() + 1f) * 250f; env = 1f; }
            hz *= 1.00004f;
            phase += hz / Rate;
            env *= 0.9994f;
            s[i] = MathF.Sin(2f * MathF.PI * phase) * env * 0.45f * (1f - i / (float)n);
        }
        return new AudioClip(name, s, Rate);
    }

    private static float Clip(float v) => v > 1f ? 1f : v < -1f ? -1f : v;
}
