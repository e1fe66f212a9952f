using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// The running game: the objects of the current scene and the kept ones, time at a fixed 60 Hz step,
/// and the services scripts use. Everything runs on the caller's thread, one frame per <see cref="Step"/>.
/// </summary>
public sealed class World
{
    public const int FramesPerSecond = 60;
    public const float FrameTime = 1f / FramesPerSecond;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly ISceneSource _scenes;
    [ThreadStatic] private static World? _running;
    private int _serial;
    private int? _pendingScene;

    public World(ISceneSource scenes, WorldOptions? options = null)
    {
        _scenes = scenes;
        options ??= new WorldOptions();
        Seed = options.Seed;
        Strict = options.Strict;
        Random = new GameRandom(options.Seed);
        Events = new EventRecorder(options.RecordEvents);
        Log = new Log(this, options.LogSink);
        Audio = options.Audio ?? NullAudio.Instance;
        Platform = options.Platform ?? new NullPlatform();
        Settings = new Settings(options.SettingsStore ?? new MemorySettingsStore(), Log);
        Frames = options.Frames ?? new FrameCatalog();
        Components = options.Components ?? new ComponentRegistry();
        ParticleLooks = options.ParticleLooks ?? new ParticleLooks();
        Messages = new Messages(this);
        Timers = new Timers(this);
        Tweens = new TweenRunner(this);
        Pointer = new Pointer(this);
        Navigation = new Navigation(this);
        Particles = new ParticleSystem();
    }

    // ---- time ----

    /// <summary>Frames stepped since the world began.</summary>
    public long Frame { get; private set; }

    /// <summary>Game seconds since the world began: exactly Frame / 60.</summary>
    public double Time => Frame / (double)FramesPerSecond;

    public int Seed { get; }
    public bool Strict { get; }

    /// <summary>
    /// The world whose frame, scene load or shutdown is running on this thread, if any. What the game keeps
    /// for a whole run belongs to its world; code called from the world's frame finds the world here.
    /// </summary>
    public static World? Running => _running;

    // ---- services ----

    public GameRandom Random { get; }
    public EventRecorder Events { get; }
    public Log Log { get; }
    public IAudio Audio { get; set; }
    public IPlatform Platform { get; set; }
    public Settings Settings { get; }
    public FrameCatalog Frames { get; }

    /// <summary>The component classes this world's scene data may name.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>The particle looks this world's effects may name.</summary>
    public ParticleLooks ParticleLooks { get; }
    public Messages Messages { get; }
    public Timers Timers { get; }
    public TweenRunner Tweens { get; }
    public Pointer Pointer { get; }
    public Navigation Navigation { get; }
    public ParticleSystem Particles { get; }

    /// <summary>Handler calls that ended in an exception (logged, the game went on).</summary>
    public int HandlerFailures { get; internal set; }

    // ---- scenes ----

    public int CurrentSceneIndex { get; private set; } = -1;

    /// <summary>How the scene's camera fits the view to the screen; every scene opens letterboxed.</summary>
    public CameraScaling CameraScaling { get; set; } = CameraScaling.Fit;

    /// <summary>Game time of the frame in which the current scene's scripts started (the frame after its load).</summary>
    public double SceneOpenedAt { get; private set; }
    public string CurrentSceneName { get; private set; } = "";
    public IReadOnlyDictionary<string, Vector3[]> Paths => _paths;
    private Dictionary<string, Vector3[]> _paths = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every live object: the current scene's and the kept ones, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(int index) => _pendingScene = index;

    /// <summary>Loads a scene at once (used to open the first scene before the first frame).</summary>
    public void LoadSceneNow(int index)
    {
        var outer = _running;
        _running = this;
        try
        {
            _pendingScene = index;
            ApplyPendingLoad();
        }
        finally
        {
            _running = outer;
        }
    }

    public Vector3[] Path(string name) =>
        _paths.TryGetValue(name, out var p) ? p : throw new MissingSceneObjectException(CurrentSceneIndex, name, "path");

    // ---- objects ----

    /// <summary>The first active object with exactly this name; throws <see cref="MissingSceneObjectException"/>.</summary>
    public SceneObject Find(string name) =>
        TryFind(name) ?? throw new MissingSceneObjectException(CurrentSceneIndex, name);

    public SceneObject? TryFind(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Any live object of that name, active or not (scene data links, automation).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }
        return null;
    }

    public List<SceneObject> FindWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy)
            {
                found.Add(o);
            }
        }
        return found;
    }

    public SceneObject Create(string name, SceneObject? parent = null) => Create(name, parent, _serial++);

    /// <summary>
    /// An object that takes no place in the sequence the scenes' objects are numbered in, which seeds their
    /// effects: a control that code adds to every showing of a scene leaves what those effects draw, there and
    /// in every later scene, as it was. Such objects count down from -1 apart.
    /// </summary>
    public SceneObject CreateApart(string name, SceneObject? parent = null) => Create(name, parent, _apartSerial--);

    private int _apartSerial = -1;

    private SceneObject Create(string name, SceneObject? parent, int serial)
    {
        var o = new SceneObject(this, name) { Serial = serial };
        _objects.Add(o);
        if (parent != null)
        {
            o.SetParent(parent, keepWorldPosition: false);
        }
        return o;
    }

    /// <summary>Copies an object with its children and components at a world position, with no rotation.</summary>
    public SceneObject Copy(SceneObject original, Vector3 worldPosition)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = CopyTree(original, original.Parent);
        copy.Rotation = 0;
        copy.WorldPosition = worldPosition;
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent)
    {
        var o = Create(source.Name, parent);
        o.Tag = source.Tag;
        o.LocalPosition = source.LocalPosition;
        o.LocalScale = source.LocalScale;
        o.Rotation = source.Rotation;
        o.SetActive(source.ActiveSelf);
        foreach (var c in source.Components)
        {
            if (!c.IsRemoved)
            {
                o.Add(c.CloneDetached());
            }
        }
        foreach (var child in source.Children)
        {
            CopyTree(child, o);
        }
        return o;
    }

    /// <summary>Marks a root object to survive scene loads (children come with it).</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        root.KeptAcrossLoads = true;
    }

    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsDestroyed && !obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            _destroyObjects.Add(obj);
        }
    }

    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsRemoved)
        {
            // Marked at once so a removed button takes no further taps this frame.
            component.IsRemoved = true;
            _destroyComponents.Add(component);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        Messages.Guard(component, static c => c.Awake(), "Awake");
        _pendingStarts.Add(component);
    }

    // ---- the frame ----

    /// <summary>
    /// One fixed step. The order within a frame is deliberate and lives only here:
    /// 1. time advances by 1/60 s;
    /// 2. components attached since the last frame (or by the scene that opened) run their start;
    /// 3. commands from keys, pads and switches go to the game's handlers, then pointer input queued by the host is
    ///    dispatched (down, drag, up; taps reach handlers);
    /// 4. delayed calls and timed-sequence steps that are due run, in the order they were scheduled;
    /// 5. tweens advance; completion calls run, and tweens they request take their first step in the same pass;
    /// 6. particles advance;
    /// 7. end of frame: destroyed components and objects go, then a requested scene load replaces the scene.
    /// </summary>
    public void Step()
    {
        var outer = _running;
        _running = this;
        try
        {
            Frame++;
            RunPendingStarts();
            Navigation.Dispatch();
            Pointer.Dispatch();
            Timers.Run();
            Tweens.Run();
            Particles.Step(FrameTime);
            EndOfFrame();
        }
        finally
        {
            _running = outer;
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }
        _startBatch.Clear();
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c.IsRemoved || c.Owner.IsDestroyed || c.Owner.ActiveInHierarchy)
            {
                _startBatch.Add(c);
            }
        }
        foreach (var c in _startBatch)
        {
            _pendingStarts.Remove(c);
        }
        foreach (var c in _startBatch)
        {
            // An object destroyed before its first frame (say, in an early start) never starts.
            if (!c.Started && c.Exists && !c.Owner.DestroyQueued)
            {
                c.Started = true;
                Messages.Guard(c, static x => x.Start(), "Start");
            }
        }
        _startBatch.Clear();
    }

    private void EndOfFrame()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var components = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in components)
                {
                    RemoveComponent(c);
                }
            }
            if (_destroyObjects.Count > 0)
            {
                var objects = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objects)
                {
                    DestroyTree(o);
                }
                _objects.RemoveAll(static o => o.IsDestroyed);
            }
        }
        ApplyPendingLoad();
    }

    private void RemoveComponent(Component c)
    {
        c.IsRemoved = true;
        if (c.Owner.IsDestroyed)
        {
            return;
        }
        Timers.Forget(c);
        Messages.Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.Owner.RemoveComponentNow(c);
        _pendingStarts.Remove(c);
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        foreach (var child in o.Children.ToArray())
        {
            DestroyTree(child);
        }
        o.IsDestroyed = true;
        o.LeaveParent();
        Tweens.StopAll(o);
        Pointer.Forget(o);
        foreach (var c in o.Components)
        {
            Timers.Forget(c);
            Messages.Guard(c, static x => x.OnDestroy(), "OnDestroy");
            c.IsRemoved = true;
            _pendingStarts.Remove(c);
        }
    }

    private void ApplyPendingLoad()
    {
        if (_pendingScene is not { } index)
        {
            return;
        }
        _pendingScene = null;
        foreach (var o in _objects)
        {
            if (!IsKept(o))
            {
                DestroyTree(o);
            }
        }
        _objects.RemoveAll(static o => o.IsDestroyed);
        _destroyObjects.Clear();
        _destroyComponents.Clear();
        _paths = new Dictionary<string, Vector3[]>(StringComparer.OrdinalIgnoreCase);
        CameraScaling = CameraScaling.Fit;
        CurrentSceneIndex = index;
        SceneOpenedAt = (Frame + 1) / (double)FramesPerSecond;
        Events.Add(Time, EventKind.Scene, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var data = _scenes.Get(index);
        if (data == null)
        {
            CurrentSceneName = "";
            Log.Info($"scene {index} is not built yet: it opens empty");
            return;
        }
        CurrentSceneName = data.Name;
        foreach (var (name, points) in data.Paths)
        {
            _paths[name] = points;
        }
        SceneLoader.Instantiate(this, data);
    }

    private static bool IsKept(SceneObject o)
    {
        var root = o;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        return root.KeptAcrossLoads && !root.IsDestroyed;
    }

    /// <summary>Called by the host when the game is closing: every object goes, so nothing outlives the run.</summary>
    public void Shutdown()
    {
        var outer = _running;
        _running = this;
        try
        {
            foreach (var o in _objects)
            {
                DestroyTree(o);
            }
            _objects.Clear();
        }
        finally
        {
            _running = outer;
        }
    }
}

/// <summary>Letterboxed at the view's own aspect, or stretched to fill the screen.</summary>
public enum CameraScaling { Fit, Stretch }

/// <summary>How a world is set up; the host and the tests fill in what they have.</summary>
public sealed record WorldOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Rethrow handler exceptions instead of logging them (tests).</summary>
    public bool Strict { get; init; }
    public bool RecordEvents { get; init; } = true;
    public Action<LogLevel, string>? LogSink { get; init; }
    public IAudio? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    public ISettingsStore? SettingsStore { get; init; }
    public FrameCatalog? Frames { get; init; }

    /// <summary>The component classes scene data may name; by default only the engine's own.</summary>
    public ComponentRegistry? Components { get; init; }

    /// <summary>The particle looks effects may name; by default none.</summary>
    public ParticleLooks? ParticleLooks { get; init; }
}
