namespace Sizzle.Engine;

/// <summary>Sound output of the host. The engine tells it what to play; it owns the devices.</summary>
public interface IAudio
{
    void Play(SoundSource source);
    void Stop(SoundSource source);
}

public sealed class NullAudio : IAudio
{
    public static readonly NullAudio Instance = new();
    public void Play(SoundSource source) { }
    public void Stop(SoundSource source) { }
}

/// <summary>Device services of the host: web pages, vibration, the system pointer.</summary>
public interface IPlatform
{
    void OpenUrl(string url);
    void Vibrate();
    void ShowPointer(bool visible);
    string AppIdentifier { get; }
}

/// <summary>A platform that does nothing (headless runs, tests).</summary>
public sealed class NullPlatform : IPlatform
{
    public void OpenUrl(string url) { }
    public void Vibrate() { }
    public void ShowPointer(bool visible) { }
    public string AppIdentifier => "org.sizzle.game";
}

/// <summary>The device operations scripts call; each is recorded as an event.</summary>
public static class Device
{
    /// <summary>Hands a web address to the browser. Only absolute http and https addresses are passed on.</summary>
    public static void OpenUrl(World world, string url)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsWebAddress(url))
        {
            world.Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        world.Events.Add(world.Time, EventKind.Url, url);
        world.Platform.OpenUrl(url);
    }

    public static void Vibrate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Events.Add(world.Time, EventKind.Vibrate, "vibrate");
        world.Platform.Vibrate();
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
