namespace Strikeclock.Engine;

/// <summary>The frame clock: scaled game time and unscaled real time, both fed by the host.</summary>
public sealed class TimeState
{
    private float _scale = 1f;

    /// <summary>Game speed: 0 freezes game time (delayed calls and game-time waits hold), 1 is normal.</summary>
    public float Scale { get => _scale; set => _scale = float.IsFinite(value) && value > 0f ? value : 0f; }

    /// <summary>Seconds of game time that this frame covers (unscaled frame time × scale).</summary>
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    /// <summary>The frame time as the host passed it, before the cap of <see cref="MaximumDelta"/> (a recorder keeps it).</summary>
    public float HostDelta { get; private set; }
    /// <summary>Game time since start, in seconds.</summary>
    public double Now { get; private set; }
    /// <summary>Real (unscaled) time since start, in seconds.</summary>
    public double RealNow { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Longest frame that game logic sees; a stall does not become a huge step.</summary>
    public float MaximumDelta { get; set; } = 1f / 3f;

    /// <summary>
    /// Carries the frame count on from <paramref name="frameCount"/>: a recorded run played back counts its frames as
    /// the run did (characters think on alternate frames).
    /// </summary>
    public void ContinueCountFrom(long frameCount) => FrameCount = frameCount;

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0f) unscaled = 0f;
        HostDelta = unscaled;
        RealNow += unscaled;
        UnscaledDelta = Math.Min(unscaled, MaximumDelta);
        Delta = UnscaledDelta * _scale;
        Now += Delta;
        FrameCount++;
    }
}
