using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Plays the engine's clips through raylib. Each clip becomes a sound once, with a few aliases so the same clip
/// can overlap itself (rapid fire); looping sources are restarted when they run out. Without an audio device
/// it logs one warning and stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public int Count, Next;
    }

    private struct Playing
    {
        public AudioSource Source;
        public Sound Sound;
        public bool Loop;
        /// <summary>The play's volume before its group's (the source's times a one-shot's scale).</summary>
        public float Unmixed;
    }

    private readonly Log _log;
    private readonly Dictionary<AudioClip, Voices> _voices = new();
    private readonly List<Playing> _playing = new();
    private readonly bool _ready;

    public RaylibAudio(Log log)
    {
        _log = log;
        QuietAlsa();
        RaylibLog.Hold();
        RL.InitAudioDevice();
        var held = RaylibLog.Release();
        _ready = RL.IsAudioDeviceReady();
        if (!_ready)
        {
            _log.Warning("No audio device: the game runs without sound.");
            return;
        }
        foreach (var line in held) _log.Write(line.Level, line.Text);
    }

    public bool Ready => _ready;

    private float _masterVolume = 1f;

    /// <summary>The volume of the whole mix (the game's sound switch); applied only when it changes.</summary>
    public void SetMasterVolume(float volume)
    {
        if (!_ready || volume == _masterVolume) return;
        _masterVolume = volume;
        RL.SetMasterVolume(volume);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!_ready || clip.Samples.Length == 0) return;
        var v = VoicesOf(clip);
        var sound = v.Sounds[v.Next];
        v.Next = (v.Next + 1) % v.Count;
        RL.StopSound(sound);
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(sound);
        // The voice may have been in use by another source; that entry ends now.
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].Sound.Stream.Buffer == sound.Stream.Buffer) _playing.RemoveAt(i);
        float gain = source.World.Mixer.Gain(source.group);
        _playing.Add(new Playing { Source = source, Sound = sound, Loop = loop, Unmixed = gain > 0f ? volume / gain : source.volume });
    }

    public void Stop(AudioSource source)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_playing[i].Source, source)) continue;
            RL.StopSound(_playing[i].Sound);
            _playing.RemoveAt(i);
        }
    }

    private int _mixerRevision;

    /// <summary>Once per frame: restarts loops, forgets finished sounds, silences sources that are gone, and puts a
    /// changed group volume on what is still playing.</summary>
    public void Update(AudioMixer mixer)
    {
        if (_ready && mixer.Revision != _mixerRevision)
        {
            _mixerRevision = mixer.Revision;
            foreach (var p in _playing) RL.SetSoundVolume(p.Sound, Math.Clamp(p.Unmixed * mixer.Gain(p.Source.group), 0f, 1f));
        }
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (p.Source.IsDestroyed) { RL.StopSound(p.Sound); _playing.RemoveAt(i); continue; }
            if (RL.IsSoundPlaying(p.Sound)) continue;
            if (p.Loop && p.Source.IsActiveAndEnabled) RL.PlaySound(p.Sound);
            else _playing.RemoveAt(i);
        }
    }

    private Voices VoicesOf(AudioClip clip)
    {
        if (_voices.TryGetValue(clip, out var v)) return v;
        v = new Voices();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            v.Sounds[0] = RL.LoadSoundFromWave(wave);
        }
        v.Count = 1;
        for (int i = 1; i < VoicesPerClip; i++) v.Sounds[v.Count++] = RL.LoadSoundAlias(v.Sounds[0]);
        _voices[clip] = v;
        return v;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values)
        {
            for (int i = 1; i < v.Count; i++) RL.UnloadSoundAlias(v.Sounds[i]);
            RL.UnloadSound(v.Sounds[0]);
        }
        _voices.Clear();
        RL.CloseAudioDevice();
    }

    // ALSA prints its own complaints straight to the terminal when there is no sound card; the one warning above
    // says it better. The handler is the library's global error hook (no-op here).
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> quiet = &IgnoreAlsa;
            ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)quiet);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }
}
