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
    /// <summary>The volume each play was given, in the order of <see cref="Played"/>.</summary>
    public List<float> Volumes { get; } = new();
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { Played.Add((source.Object.Path, clip.Name)); Volumes.Add(volume); }
    public void Stop(AudioSource source) { }
}

/// <summary>The mixer's groups: every source plays in one, and each group has its own volume under the master's.</summary>
public enum AudioGroup { Effects, Interface }

/// <summary>
/// The volumes of the mix, 0 to 1: the master's over everything (the host applies it with the sound switch) and one
/// per group, which multiplies each play of a source in that group. <see cref="Revision"/> goes up at every change,
/// so a host can put new group volumes on sounds already playing.
/// </summary>
public sealed class AudioMixer
{
    private float _master = 1f, _effects = 1f, _interface = 1f;

    public float Master { get => _master; set => Set(ref _master, value); }
    public float Effects { get => _effects; set => Set(ref _effects, value); }
    public float Interface { get => _interface; set => Set(ref _interface, value); }
    public int Revision { get; private set; }

    public float Gain(AudioGroup group) => group == AudioGroup.Interface ? _interface : _effects;

    private void Set(ref float field, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (field == value) return;
        field = value;
        Revision++;
    }
}

/// <summary>Plays clips from its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnEnable;
    /// <summary>The mixer group whose volume applies (menus and dialogs play in the interface group).</summary>
    public AudioGroup group = AudioGroup.Effects;

    /// <summary>A play's volume as heard: the source's, a one-shot's scale and its group's.</summary>
    public float MixedVolume(float volumeScale = 1f) => volume * volumeScale * World.Mixer.Gain(group);

    public bool IsPlaying { get; private set; }

    protected internal override void OnEnabled() { if (playOnEnable) Play(); }
    protected internal override void OnDisabled() { if (IsPlaying) Stop(); }

    public void Play()
    {
        if (clip == null) return;
        IsPlaying = true;
        World.Audio.Play(this, clip, MixedVolume(), loop);
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        World.Audio.Play(this, c, MixedVolume(volumeScale), false);
    }

    public void Stop()
    {
        IsPlaying = false;
        World.Audio.Stop(this);
    }
}
