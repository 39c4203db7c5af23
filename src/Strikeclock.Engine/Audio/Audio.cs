namespace Strikeclock.Engine;

/// <summary>A sound: mono samples at a sample rate. Clips are made in code (procedural effects) or named in scene data.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => "clip " + Name;
}

/// <summary>Where sounds are heard: the host's mixer. The headless one only records what was played.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
}

public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<(string Source, string Clip)> Played { get; } = new();
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Played.Add((source.Object.Path, clip.Name));
    public void Stop(AudioSource source) { }
}

/// <summary>Plays clips from its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnEnable;

    public bool IsPlaying { get; private set; }

    protected internal override void OnEnabled() { if (playOnEnable) Play(); }
    protected internal override void OnDisabled() { if (IsPlaying) Stop(); }

    public void Play()
    {
        if (clip == null) return;
        IsPlaying = true;
        World.Audio.Play(this, clip, volume, loop);
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        World.Audio.Play(this, c, volume * volumeScale, false);
    }

    public void Stop()
    {
        IsPlaying = false;
        World.Audio.Stop(this);
    }
}
