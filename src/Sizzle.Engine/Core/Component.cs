using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// Base of everything that lives on a scene object: the engine's own components and the game's scripts.
/// Scripts override <see cref="Awake"/> (early start, when the object comes alive) and
/// <see cref="Start"/> (the first frame after it is attached or the scene opens).
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public World World => Owner.World;

    internal bool Started { get; set; }
    internal bool IsRemoved { get; set; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Exists => _owner != null && !IsRemoved && !_owner.IsDestroyed;

    /// <summary>A detached copy of this component with the same settings (for copying objects).</summary>
    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.Started = false;
        copy.IsRemoved = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Lets a component reset run-time state that a copy must not share.</summary>
    protected internal virtual void OnCloned() { }

    internal void Attach(SceneObject owner)
    {
        if (_owner != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'.");
        }
        _owner = owner;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Pointer went down on this object (front-most hit).</summary>
    protected internal virtual void OnPointerDown(Vector2 world) { }
    /// <summary>Pointer is held: called every frame after the down, with the current point.</summary>
    protected internal virtual void OnPointerDrag(Vector2 world) { }
    /// <summary>Pointer lifted (wherever it is) after a down on this object.</summary>
    protected internal virtual void OnPointerUp(Vector2 world) { }

    // ---- the vocabulary of scene scripts ----

    /// <summary>The active object of the current scene (or kept across loads) with exactly this name.</summary>
    protected SceneObject Find(string name) => World.Find(name);

    /// <summary>Calls method <paramref name="method"/> of this component <paramref name="seconds"/> later.</summary>
    protected void Invoke(string method, float seconds) => World.Timers.Schedule(this, method, seconds);

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    protected void StartSequence(IEnumerator<float> sequence) => World.Timers.Start(this, sequence);

    /// <summary>Starts a timed sequence by the name of the method that creates it.</summary>
    protected void StartSequence(string name) => World.Timers.Start(this, name);

    /// <summary>Stops this component's running sequences of that name.</summary>
    protected void StopSequence(string name) => World.Timers.Stop(this, name);

    /// <summary>Destroys a component or object at the end of the frame.</summary>
    protected void Destroy(Component component) => World.Destroy(component);
    protected void Destroy(SceneObject obj) => World.Destroy(obj);

    protected void LoadScene(int index) => World.LoadScene(index);

    protected void PlaySound(string objectName) => Find(objectName).Require<SoundSource>().Play();
    protected void StopSound(string objectName) => Find(objectName).Require<SoundSource>().Stop();
    protected void PlayParticles(string objectName) => Find(objectName).Require<ParticleEffect>().Play();

    protected Log Log => World.Log;
}
