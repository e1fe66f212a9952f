using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Sizzle.Desktop.Startup;
using Sizzle.Engine;

namespace Sizzle.Desktop.Audio;

/// <summary>
/// Plays the world's sound sources through the system's audio device: one voice per source, so playing
/// again starts it over. Clips load on first use from sounds/&lt;clip&gt;.wav; long ones (the music) are
/// streamed from their file while they play rather than decoded whole. The device opens on a worker thread
/// (<see cref="BeginOpeningDevice"/>, called as the program starts, so it is open by the first frame); sounds
/// started before it is open begin as soon as it is, a streamed one at the point it would have reached by then,
/// so the music keeps time with the game. Without a device the game runs silent
/// after one warning; a missing clip is reported once and stays silent. <see cref="Muted"/> silences every
/// voice, playing or started later, until it is cleared; <see cref="MusicVolume"/> and <see cref="EffectsVolume"/>
/// scale the music's voices (a source marked <see cref="SoundSource.Music"/>) and every other one.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    /// <summary>Clips longer than this many bytes are streamed.</summary>
    public const long StreamAbove = 512 * 1024;

    private readonly World _world;
    private readonly string _soundsDirectory;
    private readonly Dictionary<string, Clip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Voice> _voices = [];
    private readonly List<Voice> _paused = [];
    private readonly List<SoundSource> _gone = [];
    private readonly List<(SoundSource Source, long Frame)> _waiting = [];
    private static readonly object OpeningLock = new();
    private static Task? _opening;
    private Task? _device;
    private bool _opened;
    private bool _disabled;
    private bool _isPaused;
    private bool _muted;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    public DesktopAudio(World world, string soundsDirectory, bool silent)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _soundsDirectory = soundsDirectory;
        _disabled = silent;
    }

    /// <summary>Starts opening the process's audio device on a worker thread (once), while the window opens.</summary>
    public static void BeginOpeningDevice()
    {
        lock (OpeningLock)
        {
            if (_opening == null)
            {
                // The first sound made opens the device (the master volume alone does not): a silent one is made
                // and dropped here, so that a sound server that is slow to answer keeps only this thread waiting.
                // A failure is reported from the main thread in Update.
                _opening = StartThread.Run("sound device", () =>
                {
                    AlsaQuiet.Install(); // before the audio library first looks for a device
                    using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
                    return probe.Duration;
                });
                OpeningGuard.Watch(_opening);
            }
        }
    }

    /// <summary>Takes the device (opening it if nobody started to); <see cref="Update"/> starts what waited for it.</summary>
    public void OpenDevice()
    {
        if (_opened || _disabled)
        {
            return;
        }
        _opened = true;
        BeginOpeningDevice();
        _device = _opening;
    }

    /// <summary>How long the first frame waits for a device that is still opening; the device opens from the program's start, so it is normally open long before.</summary>
    public static readonly TimeSpan DeviceWait = TimeSpan.FromMilliseconds(150);

    /// <summary>
    /// Waits a little for the device (<see cref="DeviceWait"/>) and loads the clip of every sound source in the
    /// world, then makes one voice ready and drops it unplayed, so that the first frame's sounds start at once
    /// (called on a worker while the window opens, before the world steps). A sound server that is slow to
    /// answer does not hold the window back: without the device by then, nothing is loaded here, and the
    /// sounds start as soon as it opens (<see cref="Update"/>).
    /// </summary>
    public void Prepare()
    {
        if (_disabled || !_opened || !DeviceSettledWithin(DeviceWait) || !DeviceReady())
        {
            return;
        }
        try
        {
            Clip? first = null;
            foreach (var o in _world.Objects)
            {
                if (o.Get<SoundSource>() is { Clip.Length: > 0 } source)
                {
                    var clip = ClipFor(source.Clip);
                    first ??= clip;
                }
            }
            if (first != null)
            {
                using var voice = first.NewVoice();
                voice.Rewind(loop: false, skipSeconds: 0);
            }
        }
        catch (InstancePlayLimitException)
        {
            // no voice to spare: the first sound makes its own
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            GoSilent(ex);
        }
    }

    /// <summary>Once a frame: when the device has just opened (or failed), the sounds that waited for it start.</summary>
    public void Update()
    {
        if (_device is not { IsCompleted: true } || !DeviceReady())
        {
            return;
        }
        // A start that finds the device failing turns the game silent, which empties the list.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var (source, frame) in waiting)
        {
            if (!_disabled && source.Exists && source.Playing)
            {
                Start(source, _world.Frame - frame);
            }
        }
    }

    /// <summary>Sounds asked for before the device was open, waiting to start.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>False when sounds are dropped: the silent option, or no usable audio device.</summary>
    public bool Enabled => !_disabled;

    /// <summary>Every voice plays at zero volume while set; clearing it brings each back to its own volume.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value)
            {
                return;
            }
            _muted = value;
            Revoice();
        }
    }

    /// <summary>The music's share of its own volume, 0 to 1: playing voices change at once.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => SetVolume(ref _musicVolume, value);
    }

    /// <summary>The sound effects' share of their own volume, 0 to 1: playing voices change at once.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, value);
    }

    /// <summary>True when nothing can be heard: muted, or both volumes off.</summary>
    public bool SoundOff => _muted || (_musicVolume <= 0 && _effectsVolume <= 0);

    private void SetVolume(ref float volume, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (volume == value)
        {
            return;
        }
        volume = value;
        Revoice();
    }

    /// <summary>Every voice's device volume again, after the mute or a volume changed.</summary>
    private void Revoice()
    {
        if (_disabled)
        {
            return;
        }
        try
        {
            foreach (var voice in _voices.Values)
            {
                voice.Instance.Volume = VolumeOf(voice);
            }
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            GoSilent(ex);
        }
    }

    /// <summary>Voices that exist now (one per source played since its object came).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The volume the device gives a source's voice now, or null when it has none.</summary>
    public float? VoiceVolume(SoundSource source) => _voices.TryGetValue(source, out var v) && !_disabled ? v.Instance.Volume : null;

    public void Play(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_disabled)
        {
            return;
        }
        if (!_opened || _device is { IsCompleted: false })
        {
            _waiting.RemoveAll(w => w.Source == source);
            _waiting.Add((source, _world.Frame));
            return;
        }
        if (DeviceReady())
        {
            Start(source, 0);
        }
    }

    /// <summary>Starts a source's voice from the beginning, or a streamed one <paramref name="lateFrames"/> world frames in.</summary>
    private void Start(SoundSource source, long lateFrames)
    {
        try
        {
            if (!_voices.TryGetValue(source, out var voice))
            {
                var clip = ClipFor(source.Clip);
                if (clip == null)
                {
                    return;
                }
                voice = clip.NewVoice();
                _voices[source] = voice;
            }
            voice.Volume = Math.Clamp(source.Volume, 0f, 1f);
            voice.Music = source.Music;
            voice.Rewind(source.Loop, lateFrames / (double)World.FramesPerSecond);
            voice.Instance.Volume = VolumeOf(voice);
            if (_isPaused)
            {
                // Started while the window is minimised: it begins when the window comes back.
                _paused.Add(voice);
                return;
            }
            voice.Instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // too many sounds at once: this one is skipped
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            GoSilent(ex);
        }
    }

    public void Stop(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_waiting.Count > 0)
        {
            _waiting.RemoveAll(w => w.Source == source);
        }
        if (_disabled || !_voices.TryGetValue(source, out var voice))
        {
            return;
        }
        try
        {
            voice.Instance.Stop();
            _paused.Remove(voice);
            if (!source.Exists)
            {
                _voices.Remove(source);
                voice.Dispose();
            }
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            GoSilent(ex);
        }
    }

    /// <summary>Pauses everything that plays (window minimised).</summary>
    public void PauseAll()
    {
        if (_isPaused)
        {
            return;
        }
        _isPaused = true;
        if (_disabled)
        {
            return;
        }
        foreach (var voice in _voices.Values)
        {
            if (voice.Instance.State == SoundState.Playing)
            {
                voice.Instance.Pause();
                _paused.Add(voice);
            }
        }
    }

    /// <summary>Resumes what <see cref="PauseAll"/> paused.</summary>
    public void ResumeAll()
    {
        if (!_isPaused)
        {
            return;
        }
        _isPaused = false;
        if (_disabled)
        {
            return;
        }
        foreach (var voice in _paused)
        {
            if (!voice.Instance.IsDisposed)
            {
                voice.Instance.Play();
            }
        }
        _paused.Clear();
    }

    /// <summary>Drops the voices of sources whose objects are gone (after scene loads), and marks finished sounds.</summary>
    public void Prune()
    {
        foreach (var (source, voice) in _voices)
        {
            if (!source.Exists)
            {
                _gone.Add(source);
            }
            else if (source.Playing && !source.Loop && voice.Ended && !_paused.Contains(voice))
            {
                source.Finished();
            }
        }
        if (_waiting.Count > 0)
        {
            _waiting.RemoveAll(w => !w.Source.Exists);
        }
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            _voices.Remove(source);
            _paused.Remove(voice);
            voice.Dispose();
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            voice.Dispose();
        }
        _voices.Clear();
        _paused.Clear();
        _waiting.Clear();
        foreach (var clip in _clips.Values)
        {
            clip?.Dispose();
        }
        _clips.Clear();
    }

    private float VolumeOf(Voice voice) => _muted ? 0f : voice.Volume * (voice.Music ? _musicVolume : _effectsVolume);

    /// <summary>True once the device has opened or failed, waiting at most <paramref name="wait"/> for it.</summary>
    private bool DeviceSettledWithin(TimeSpan wait)
    {
        if (_device is not { } device)
        {
            return true;
        }
        // Waiting on the handle rather than the task: a failed opening is settled too, and reported by DeviceReady.
        return device.IsCompleted || ((IAsyncResult)device).AsyncWaitHandle.WaitOne(wait);
    }

    /// <summary>Waits for the device opened at start (it is normally open long before the first sound); false once it failed.</summary>
    private bool DeviceReady()
    {
        if (_device == null)
        {
            return true;
        }
        try
        {
            _device.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            _device = null;
            GoSilent(ex);
            return false;
        }
        _device = null;
        return true;
    }

    private Clip? ClipFor(string name)
    {
        if (_clips.TryGetValue(name, out var known))
        {
            return known;
        }
        Clip? clip = null;
        var path = ClipPath(name);
        if (path == null)
        {
            _world.Log.Warning($"sound clip '{name}' has no file in {_soundsDirectory}; it stays silent");
        }
        else
        {
            try
            {
                clip = new FileInfo(path).Length > StreamAbove && WavLayout.Read(path) is { } layout
                    ? new Clip(null, layout)
                    : new Clip(LoadWhole(path), null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                _world.Log.Warning($"sound clip '{name}' could not be read ({ex.GetType().Name}: {ex.Message}); it stays silent");
            }
        }
        _clips[name] = clip;
        return clip;
    }

    private static SoundEffect LoadWhole(string path)
    {
        using var stream = File.OpenRead(path);
        return SoundEffect.FromStream(stream);
    }

    /// <summary>The clip's file, or null when the name would leave the sounds folder or there is no such file.</summary>
    private string? ClipPath(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        var path = Path.Combine(_soundsDirectory, name + ".wav");
        return File.Exists(path) ? path : null;
    }

    private static bool IsDeviceFailure(Exception ex) =>
        ex is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
            or EntryPointNotFoundException or InvalidOperationException;

    private void GoSilent(Exception ex)
    {
        if (_disabled)
        {
            return;
        }
        _disabled = true;
        // The sound library's own message points at console output that is silenced; the kind of failure is enough.
        _world.Log.Warning($"no usable audio device ({ex.GetType().Name}); the game runs silent");
        foreach (var voice in _voices.Values)
        {
            try
            {
                voice.Dispose();
            }
            catch (Exception)
            {
                // the device is already gone; nothing to release
            }
        }
        _voices.Clear();
        _paused.Clear();
        _waiting.Clear();
    }

    /// <summary>A loaded clip: decoded whole, or the layout of a file to stream.</summary>
    private sealed class Clip(SoundEffect? whole, WavLayout? streamed) : IDisposable
    {
        public Voice NewVoice() => whole != null ? new Voice(whole.CreateInstance(), null) : Voice.Streaming(streamed!);

        public void Dispose() => whole?.Dispose();
    }

    /// <summary>What plays one source: an instance of a whole clip, or a stream fed from the clip's file a piece at a time.</summary>
    private sealed class Voice : IDisposable
    {
        private const int PieceFrames = 4096; // about 93 ms at 44.1 kHz
        private const int PiecesAhead = 3;

        private readonly WavLayout? _layout;
        private readonly FileStream? _file;
        private readonly byte[]? _piece;
        private long _read;
        private bool _loop;

        public Voice(SoundEffectInstance instance, WavLayout? layout)
        {
            Instance = instance;
            _layout = layout;
            if (layout != null)
            {
                _file = new FileStream(layout.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                _piece = new byte[PieceFrames * layout.FrameBytes];
                ((DynamicSoundEffectInstance)instance).BufferNeeded += (_, _) => Feed();
            }
        }

        public static Voice Streaming(WavLayout layout) =>
            new(new DynamicSoundEffectInstance(layout.SampleRate, layout.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo), layout);

        public SoundEffectInstance Instance { get; }

        /// <summary>The source's own volume (the device's may be zero while muted).</summary>
        public float Volume { get; set; } = 1f;

        /// <summary>The source is the music (its volume is the music's, not the effects').</summary>
        public bool Music { get; set; }

        /// <summary>True once a sound that does not loop has played to its end.</summary>
        public bool Ended => _layout == null
            ? Instance.State == SoundState.Stopped
            : Instance.State == SoundState.Stopped || (!_loop && _read >= _layout.DataLength && ((DynamicSoundEffectInstance)Instance).PendingBufferCount == 0);

        /// <summary>Back to the first sample (a stream to <paramref name="skipSeconds"/> in), ready to play.</summary>
        public void Rewind(bool loop, double skipSeconds)
        {
            Instance.Stop();
            _loop = loop;
            if (_layout == null)
            {
                Instance.IsLooped = loop;
                return;
            }
            var skip = (long)(skipSeconds * _layout.SampleRate) * _layout.FrameBytes;
            _read = skip <= 0 ? 0 : loop ? skip % _layout.DataLength : Math.Min(skip, _layout.DataLength);
            Feed();
        }

        /// <summary>Keeps a few pieces queued ahead of the device; a loop goes on from the first sample without a gap.</summary>
        private void Feed()
        {
            var stream = (DynamicSoundEffectInstance)Instance;
            while (stream.PendingBufferCount < PiecesAhead && !stream.IsDisposed)
            {
                if (_read >= _layout!.DataLength)
                {
                    if (!_loop)
                    {
                        return;
                    }
                    _read = 0;
                }
                var count = (int)Math.Min(_piece!.Length, _layout.DataLength - _read);
                _file!.Position = _layout.DataOffset + _read;
                _file.ReadExactly(_piece, 0, count);
                _read += count;
                stream.SubmitBuffer(_piece, 0, count);
            }
        }

        public void Dispose()
        {
            Instance.Dispose();
            _file?.Dispose();
        }
    }

    /// <summary>
    /// A process that ends while the device is still opening (a sound server that never answered) ends at once
    /// once the game's own work is done, with its exit code: the audio library's exit handlers would otherwise
    /// tear down what its opening thread is still building, and abort the process.
    /// </summary>
    private static class OpeningGuard
    {
        public static void Watch(Task opening)
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    if (!opening.IsCompleted)
                    {
                        Console.Out.Flush();
                        Console.Error.Flush();
                        ExitNow(Environment.ExitCode);
                    }
                };
            }
        }

        [DllImport("libc", EntryPoint = "_exit")]
        private static extern void ExitNow(int status);
    }
}
