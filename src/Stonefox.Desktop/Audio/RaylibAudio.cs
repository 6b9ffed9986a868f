using System.Runtime.InteropServices;
using Raylib_cs;
using Stonefox.Engine.Audio;

namespace Stonefox.Desktop.Audio;

/// <summary>
/// Sound through Raylib's device. One-shot clips play as sounds (one shared buffer per clip, an alias
/// per source so sources keep their own volume); looping clips stream from the clip's samples with the
/// read position wrapping, which loops without the gap a restarted sound would leave.
/// <para>
/// The device is watched: a silent stream of its own plays all the time, and a device that stops asking
/// for it (a sound server killed or restarted) counts as gone. The game then plays on silently, saying so
/// once; the dead device is closed on a worker (closing it can wait for ever on the device's thread) and
/// a new one is tried every few seconds, on a worker too, until one takes the silent stream again; the
/// music goes on from where it was.
/// </para>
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
        /// <summary>The device's handles exist; false after the device went away, until it is used again.</summary>
        public bool Loaded;
    }

    /// <summary>Frames per sub-buffer of the watch stream: an eighth of a second at its rate.</summary>
    private const int WatchFrames = 1024, WatchRate = 8000;
    /// <summary>A device that has not taken any of the watch stream for this long is gone.</summary>
    public static readonly TimeSpan SilenceMeansGone = TimeSpan.FromSeconds(2.5);
    /// <summary>How often a new device is tried while there is none.</summary>
    public static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(2);
    /// <summary>The longest the program waits for a device to close before leaving it to its thread.</summary>
    public static readonly TimeSpan CloseBound = TimeSpan.FromSeconds(1);

    private enum DeviceState { Live, Gone, Opening, Trying }

    private readonly Action<string> _log;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly SilentAudio _silent = new();
    private readonly short* _watchChunk;
    private DeviceState _state = DeviceState.Live;
    private AudioStream _watch;
    private TimeSpan _heard, _since;
    private Task? _closing;
    private Task<AudioStream>? _opening;
    private bool _suspended, _found = true;

    private readonly bool _mute;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly short* _chunk;
    private bool _disposed;

    private RaylibAudio(bool mute, Action<string> log, AudioStream watch)
    {
        _mute = mute;
        _log = log;
        _chunk = (short*)NativeMemory.Alloc(StreamFrames, sizeof(short));
        _watchChunk = (short*)NativeMemory.AllocZeroed(WatchFrames, sizeof(short));
        _watch = watch;
        _heard = _clock.Elapsed;
    }

    /// <summary>
    /// Starts opening the device on a worker: a sound server can take tens of milliseconds to answer, time the
    /// window spends opening anyway (Raylib's log, one setting for both, is quiet meanwhile, so a warning of the
    /// window's in those milliseconds goes unsaid; a window that fails still says so). <see cref="Open"/> takes
    /// it up; a start that fails before that hands it to <see cref="Abandon"/>.
    /// </summary>
    public static Task<AudioStream> StartOpening() => Task.Run(OpenDevice);

    /// <summary>A device opened for a window that never came: closed again.</summary>
    public static void Abandon(Task<AudioStream> opening)
    {
        if (!opening.Wait(CloseBound)) return; // left to itself; the process is ending anyway
        if (Raylib.IsAudioDeviceReady()) Task.Run(Raylib.CloseAudioDevice).Wait(CloseBound);
    }

    /// <summary>Takes up the device <see cref="StartOpening"/> opened, or hands back silence (said once) when there is none.</summary>
    public static IAudioBackend Open(bool mute, Action<string> log, Task<AudioStream> opening)
    {
        var watch = opening.GetAwaiter().GetResult();
        if (!Raylib.IsAudioDeviceReady() || watch.Buffer == IntPtr.Zero)
        {
            // Silent for now; a device that turns up later (a sound server started after the game) is taken up.
            log("audio: no device, running silent");
            return new RaylibAudio(mute, log, default) { _state = DeviceState.Gone, _found = false };
        }
        if (mute) log("audio: muted");
        return new RaylibAudio(mute, log, watch);
    }

    /// <summary>Opens Raylib's device and starts the watch stream on it; the stream has no buffer when no device opened.</summary>
    private static AudioStream OpenDevice()
    {
        // Without a sound card Raylib and ALSA write some forty lines of their own while the device is tried;
        // the one line the caller writes says what matters. Both speak again once the device is settled.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool quietAlsa = QuietAlsa(true);
        try
        {
            Raylib.InitAudioDevice();
            // A device that did not open leaves its state zeroed: a stream made on it gets no buffer, which is how
            // that shows (Raylib's own ready flag stays up from the device before).
            Raylib.SetAudioStreamBufferSizeDefault(WatchFrames);
            var watch = Raylib.LoadAudioStream(WatchRate, 16, 1);
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            if (watch.Buffer != IntPtr.Zero)
            {
                Raylib.SetAudioStreamVolume(watch, 0f);
                Raylib.PlayAudioStream(watch);
            }
            return watch;
        }
        finally
        {
            if (quietAlsa) QuietAlsa(false);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>True while sound reaches a device (false while it is gone, until a new one has taken over).</summary>
    public bool DeviceLive => _state == DeviceState.Live;

    /// <summary>
    /// Looks after the device: keeps the watch stream fed and notices a device that stopped taking it, or one
    /// that came back. Cheap; called every frame, and by the window while the game stands still.
    /// </summary>
    public void Watch()
    {
        if (_disposed) return;
        var now = _clock.Elapsed;
        switch (_state)
        {
            case DeviceState.Live:
                if (FeedWatch()) _heard = now;
                else if (now - _heard > SilenceMeansGone)
                {
                    _log("audio: the sound device went away; playing on silently until one is back");
                    LetDeviceGo(now);
                }
                break;
            case DeviceState.Gone:
                if (now - _since < RetryEvery || _closing is { IsCompleted: false } && now - _since < RetryEvery + CloseBound) break;
                _state = DeviceState.Opening;
                _opening = Task.Run(OpenDevice);
                break;
            case DeviceState.Opening:
                if (!_opening!.IsCompleted) break;
                _watch = _opening.IsCompletedSuccessfully ? _opening.Result : default;
                _opening = null;
                if (_watch.Buffer == IntPtr.Zero)
                {
                    (_state, _since) = (DeviceState.Gone, now);
                    break;
                }
                (_state, _since) = (DeviceState.Trying, now);
                break;
            case DeviceState.Trying:
                if (FeedWatch())
                {
                    _state = DeviceState.Live;
                    _heard = now;
                    _log(_found ? "audio: a sound device is back" : "audio: found a sound device");
                    _found = true;
                    TakeUpVoices();
                }
                else if (now - _since > SilenceMeansGone) LetDeviceGo(now);
                break;
        }
    }

    private bool FeedWatch()
    {
        bool taken = false;
        while (Raylib.IsAudioStreamProcessed(_watch))
        {
            Raylib.UpdateAudioStream(_watch, _watchChunk, WatchFrames);
            taken = true;
        }
        return taken;
    }

    /// <summary>
    /// Forgets every handle on the dead device (their buffers go with it) and closes it on a worker: with a sound
    /// server gone, Raylib's close waits for the device's thread, which may never come back. The voices keep
    /// their clips and places for the next device.
    /// </summary>
    private void LetDeviceGo(TimeSpan now)
    {
        foreach (var v in _voices.Values) v.Loaded = false;
        _clips.Clear();
        _watch = default;
        _closing = Task.Run(Raylib.CloseAudioDevice);
        (_state, _since) = (DeviceState.Gone, now);
    }

    /// <summary>A new device: the music that was playing goes on where it was; sounds load again when next played.</summary>
    private void TakeUpVoices()
    {
        foreach (var (source, v) in _voices)
            if (v is { Looping: true, StreamPlaying: true, Clip.IsReady: true } && v.Clip.Pcm.Length > 0) TakeUp(source, v);
        Update();
    }

    /// <summary>Music remembered while it could not play starts on the device, from where it is.</summary>
    private void TakeUp(AudioSource source, Voice v)
    {
        v.Stream = Raylib.LoadAudioStream((uint)v.Clip!.SampleRate, 16, 1);
        v.Loaded = true;
        // At its volume from the first sample (a new stream plays at full volume): muted music stays unheard.
        Raylib.SetAudioStreamVolume(v.Stream, Volume(source));
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
        if (_suspended) Raylib.PauseAudioStream(v.Stream);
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
        if (source.clip is not { } clip) return;
        // Music still being made (the first scene starts its tune while the window opens) starts once it is
        // made, from Update, rather than holding up the frame that asked for it.
        bool unmade = source.loop && !clip.IsReady;
        if (!unmade && clip.Pcm.Length == 0) return;
        if (!DeviceLive || unmade)
        {
            // No device to play on: a looping clip is remembered, so the music starts when a device is back.
            if (source.loop) KeepForLater(source, clip);
            return;
        }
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
        if (!v.Loaded)
        {
            v.StreamPlaying = false;
            v.Cursor = 0;
            return;
        }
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
        if (!DeviceLive) return _silent.IsPlaying(source);
        if (!_voices.TryGetValue(source, out var v) || v.Clip != source.clip) return false;
        return v.Looping ? v.StreamPlaying : v.Loaded && Raylib.IsSoundPlaying(v.Sound);
    }

    public void Update()
    {
        Watch();
        _gone.Clear();
        foreach (var (source, v) in _voices)
        {
            if (!source.IsAlive)
            {
                _gone.Add(source);
                continue;
            }
            if (!v.Loaded)
            {
                if (v is { Looping: true, StreamPlaying: true, Clip.IsReady: true } && DeviceLive && v.Clip.Pcm.Length > 0) TakeUp(source, v);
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
            if (v.Clip == clip && v.Looping == loop && v.Loaded) return v;
            Release(source);
        }
        v = new Voice { Clip = clip, Looping = loop, Loaded = true };
        if (loop) v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        else v.Sound = Raylib.LoadSoundAlias(SoundFor(clip));
        _voices[source] = v;
        return v;
    }

    private void KeepForLater(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var v) && (v.Clip != clip || !v.Looping)) Release(source);
        if (!_voices.TryGetValue(source, out v)) _voices[source] = v = new Voice { Clip = clip, Looping = true };
        v.Cursor = 0;
        v.StreamPlaying = true;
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
        if (!_voices.Remove(source, out var v) || !v.Loaded) return;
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
        _suspended = suspended;
        if (!DeviceLive) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Loaded) continue;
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

    /// <summary>Closes the device, waiting for it at most <see cref="CloseBound"/>: a device whose server died may never close.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var opening = _opening;
        // A device still being opened is left to it; the process is ending anyway.
        if (opening is not null && !opening.Wait(CloseBound)) return;
        bool open = _state is DeviceState.Live or DeviceState.Trying
            || (opening is { IsCompletedSuccessfully: true } && opening.Result.Buffer != IntPtr.Zero);
        if (open)
        {
            if (_state == DeviceState.Live)
            {
                foreach (var s in _voices.Keys.ToList()) Release(s);
                foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
            }
            _clips.Clear();
            _closing = Task.Run(Raylib.CloseAudioDevice);
        }
        if (_closing is { } closing && !closing.Wait(CloseBound))
        {
            _log("audio: the sound device did not close; leaving it");
            return; // the buffers may still be read by the device's thread: not freed
        }
        NativeMemory.Free(_chunk);
        NativeMemory.Free(_watchChunk);
    }
}
