using Microsoft.Xna.Framework.Audio;
using Sizzle.Engine;

namespace Sizzle.Desktop.Host;

/// <summary>
/// Plays the world's sound sources through the system's audio device: one instance per source, so playing
/// again starts it over. Clips load on first use from sounds/&lt;clip&gt;.wav. Without a device the game runs
/// silent after one warning; a missing clip is reported once and stays silent.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    private readonly World _world;
    private readonly string _soundsDirectory;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, SoundEffectInstance> _instances = [];
    private readonly List<SoundEffectInstance> _paused = [];
    private readonly List<SoundSource> _gone = [];
    private bool _disabled;
    private bool _isPaused;

    public DesktopAudio(World world, string soundsDirectory, bool silent)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _soundsDirectory = soundsDirectory;
        _disabled = silent;
        if (!silent)
        {
            AlsaQuiet.Install(); // before the audio library first looks for a device
        }
    }

    /// <summary>False when sounds are dropped: the silent option, or no usable audio device.</summary>
    public bool Enabled => !_disabled;

    public void Play(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_disabled)
        {
            return;
        }
        try
        {
            if (!_instances.TryGetValue(source, out var instance))
            {
                var clip = Clip(source.Clip);
                if (clip == null)
                {
                    return;
                }
                instance = clip.CreateInstance();
                _instances[source] = instance;
            }
            instance.Stop();
            instance.IsLooped = source.Loop;
            instance.Volume = Math.Clamp(source.Volume, 0f, 1f);
            if (_isPaused)
            {
                // Started while the window is minimised: it begins when the window comes back.
                _paused.Add(instance);
                return;
            }
            instance.Play();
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
        if (_disabled || !_instances.TryGetValue(source, out var instance))
        {
            return;
        }
        try
        {
            instance.Stop();
            _paused.Remove(instance);
            if (!source.Exists)
            {
                _instances.Remove(source);
                instance.Dispose();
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
        foreach (var instance in _instances.Values)
        {
            if (instance.State == SoundState.Playing)
            {
                instance.Pause();
                _paused.Add(instance);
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
        foreach (var instance in _paused)
        {
            if (!instance.IsDisposed)
            {
                instance.Play();
            }
        }
        _paused.Clear();
    }

    /// <summary>Drops the instances of sources whose objects are gone (after scene loads).</summary>
    public void Prune()
    {
        foreach (var (source, instance) in _instances)
        {
            if (!source.Exists)
            {
                _gone.Add(source);
            }
            else if (source.Playing && !source.Loop && instance.State == SoundState.Stopped && !_paused.Contains(instance))
            {
                source.Finished();
            }
        }
        foreach (var source in _gone)
        {
            var instance = _instances[source];
            _instances.Remove(source);
            _paused.Remove(instance);
            instance.Dispose();
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var instance in _instances.Values)
        {
            instance.Dispose();
        }
        _instances.Clear();
        _paused.Clear();
        foreach (var clip in _clips.Values)
        {
            clip?.Dispose();
        }
        _clips.Clear();
    }

    private SoundEffect? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var known))
        {
            return known;
        }
        SoundEffect? clip = null;
        var path = ClipPath(name);
        if (path == null)
        {
            _world.Log.Warning($"sound clip '{name}' has no file in {_soundsDirectory}; it stays silent");
        }
        else
        {
            try
            {
                using var stream = File.OpenRead(path);
                clip = SoundEffect.FromStream(stream);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                _world.Log.Warning($"sound clip '{name}' could not be read ({ex.GetType().Name}: {ex.Message}); it stays silent");
            }
        }
        _clips[name] = clip;
        return clip;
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
        _world.Log.Warning($"no usable audio device ({ex.GetType().Name}: {ex.Message}); the game runs silent");
        foreach (var instance in _instances.Values)
        {
            try
            {
                instance.Dispose();
            }
            catch (Exception)
            {
                // the device is already gone; nothing to release
            }
        }
        _instances.Clear();
        _paused.Clear();
    }
}
