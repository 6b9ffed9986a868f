using System.Runtime.InteropServices;
using Raylib_cs;
using Stonefox.Engine.Audio;

namespace Stonefox.Desktop.Audio;

/// <summary>
/// Sound through Raylib's device. One-shot clips play as sounds (one shared buffer per clip, an alias
/// per source so sources keep their own volume); looping clips stream from the clip's samples with the
/// read position wrapping, which loops without the gap a restarted sound would leave.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Frames per stream sub-buffer: about 1.5 s at 44.1 kHz. The music must ride out the first frames,
    /// when the art is rasterised and the main loop stalls for a second; only looping music streams, so
    /// the size costs no latency that anyone hears (volume and stop act at once).
    /// </summary>
    private const int StreamFrames = 65536;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Looping;
        public Sound Sound;
        public AudioStream Stream;
        public int Cursor;
        public bool StreamPlaying;
    }

    private readonly bool _mute;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly short* _chunk;
    private bool _disposed;

    private RaylibAudio(bool mute)
    {
        _mute = mute;
        _chunk = (short*)NativeMemory.Alloc(StreamFrames, sizeof(short));
    }

    /// <summary>Opens the device, or hands back silence (said once) when there is none.</summary>
    public static IAudioBackend Open(bool mute, Action<string> log)
    {
        // Without a sound card Raylib and ALSA write some forty lines of their own while the device is tried;
        // the one line below says what matters. Both speak again once the device is settled.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool quietAlsa = QuietAlsa(true);
        Raylib.InitAudioDevice();
        if (quietAlsa) QuietAlsa(false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log("audio: no device, running silent");
            return new SilentAudio();
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        if (mute) log("audio: muted");
        return new RaylibAudio(mute);
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler takes a format and its arguments; saying nothing, this one needs none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void SayNothing(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Silences ALSA's own error printing, or gives it back its default; false where there is no ALSA.</summary>
    private static bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            _ = snd_lib_error_set_handler(quiet ? &SayNothing : null);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public void Play(AudioSource source)
    {
        if (source.clip is not { Pcm.Length: > 0 } clip) return;
        var v = VoiceFor(source, clip);
        if (v.Looping)
        {
            v.Cursor = 0;
            if (v.StreamPlaying) Raylib.StopAudioStream(v.Stream);
            Raylib.SetAudioStreamVolume(v.Stream, Volume(source));
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
            v.StreamPlaying = true;
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, Volume(source));
            Raylib.PlaySound(v.Sound); // restarts a sound already playing
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.Looping)
        {
            Raylib.StopAudioStream(v.Stream);
            v.StreamPlaying = false;
            v.Cursor = 0;
        }
        else Raylib.StopSound(v.Sound);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || v.Clip != source.clip) return false;
        return v.Looping ? v.StreamPlaying : Raylib.IsSoundPlaying(v.Sound);
    }

    public void Update()
    {
        _gone.Clear();
        foreach (var (source, v) in _voices)
        {
            if (!source.IsAlive)
            {
                _gone.Add(source);
                continue;
            }
            float vol = Volume(source);
            if (v.Looping)
            {
                if (!v.StreamPlaying) continue;
                Raylib.SetAudioStreamVolume(v.Stream, vol);
                Feed(v);
            }
            else Raylib.SetSoundVolume(v.Sound, vol);
        }
        foreach (var s in _gone) Release(s);
    }

    private float Volume(AudioSource s) => _mute ? 0f : Math.Clamp(s.volume, 0f, 1f);

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        bool loop = source.loop;
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.Clip == clip && v.Looping == loop) return v;
            Release(source);
        }
        v = new Voice { Clip = clip, Looping = loop };
        if (loop) v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        else v.Sound = Raylib.LoadSoundAlias(SoundFor(clip));
        _voices[source] = v;
        return v;
    }

    /// <summary>The clip's samples as a sound buffer, built once per clip.</summary>
    private Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        fixed (short* data = clip.Pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.Pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's buffer
        }
        _clips[clip] = sound;
        return sound;
    }

    // Fills every sub-buffer the device has finished with, continuing from where the last one ended.
    private void Feed(Voice v)
    {
        var samples = v.Clip!.Pcm;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                _chunk[i] = samples[v.Cursor];
                if (++v.Cursor >= samples.Length) v.Cursor = 0;
            }
            Raylib.UpdateAudioStream(v.Stream, _chunk, StreamFrames);
        }
    }

    private void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        if (v.Looping)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>
    /// Holds every voice where it is while the game stands still (window unfocused or minimised) and
    /// lets them go on afterwards. No frames run meanwhile, so the streams are not fed either.
    /// </summary>
    public void SetSuspended(bool suspended)
    {
        foreach (var v in _voices.Values)
        {
            if (v.Looping)
            {
                if (!v.StreamPlaying) continue;
                if (suspended) Raylib.PauseAudioStream(v.Stream);
                else Raylib.ResumeAudioStream(v.Stream);
            }
            else if (suspended) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _voices.Keys.ToList()) Release(s);
        foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
        NativeMemory.Free(_chunk);
        Raylib.CloseAudioDevice();
    }
}
