namespace Sizzle.Engine;

/// <summary>One clip on one object; playing again starts it over (one instance per source).</summary>
public sealed class SoundSource : Component
{
    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>The game's music rather than an effect: the host gives it the music's volume.</summary>
    public bool Music { get; set; }

    /// <summary>True from Play until Stop, or until the host reports that a one-shot clip ran to its end.</summary>
    public bool Playing { get; private set; }

    /// <summary>The host's report that the clip has played to its end.</summary>
    public void Finished() => Playing = false;

    public void Play()
    {
        Playing = true;
        World.Events.Add(World.Time, EventKind.Sound, Owner.Name);
        World.Audio.Play(this);
    }

    public void Stop()
    {
        Playing = false;
        World.Events.Add(World.Time, EventKind.SoundStop, Owner.Name);
        World.Audio.Stop(this);
    }

    protected internal override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        if (Playing)
        {
            Playing = false;
            World.Audio.Stop(this);
        }
    }
}
