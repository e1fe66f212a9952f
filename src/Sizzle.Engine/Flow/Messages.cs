using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Sizzle.Engine;

/// <summary>
/// Calls methods by name (button handlers, completions, delayed calls) and runs every game callback
/// under one guard: a missing object stops that handler with an error line, and the game goes on.
/// </summary>
public sealed class Messages
{
    private static readonly Dictionary<(Type, string), (MethodInfo? NoArg, MethodInfo? IntArg)> Cache = [];
    private static readonly Lock CacheLock = new();
    private readonly World _world;
    private readonly object?[] _intArg = new object?[1];

    internal Messages(World world) => _world = world;

    /// <summary>
    /// Calls <paramref name="method"/> on every component of <paramref name="target"/> that has it, as the
    /// object is now. A non-zero <paramref name="item"/> is passed to a one-integer overload when there is one.
    /// Returns how many components were called. A call that no component answers is a warning (in strict
    /// mode an <see cref="UnansweredMessageException"/>): a misnamed handler or completion is never silent.
    /// </summary>
    public int Send(SceneObject target, string method, int item)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        var called = 0;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved)
            {
                continue;
            }
            if (Call(c, method, item))
            {
                called++;
            }
        }
        if (called == 0)
        {
            var unanswered = new UnansweredMessageException(_world.CurrentSceneIndex, target.Name, method);
            if (_world.Strict)
            {
                throw unanswered;
            }
            _world.Log.Warning(unanswered.Message);
        }
        return called;
    }

    /// <summary>Whether a call of <paramref name="method"/> on <paramref name="target"/> would reach any of its components.</summary>
    public static bool Answers(SceneObject target, string method)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var c in target.Components)
        {
            if (!c.IsRemoved && Answers(c.GetType(), method))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a component of this class answers a call of <paramref name="method"/> by name.</summary>
    public static bool Answers(Type component, string method)
    {
        ArgumentNullException.ThrowIfNull(component);
        return Lookup(component, method) is not (null, null);
    }

    /// <summary>Calls a method of one component by name. False when it has no such method.</summary>
    public bool Call(Component component, string method, int item = 0)
    {
        ArgumentNullException.ThrowIfNull(component);
        var (noArg, intArg) = Lookup(component.GetType(), method);
        if (noArg == null && intArg == null)
        {
            return false;
        }
        var target = intArg != null && (item != 0 || noArg == null) ? intArg : noArg!;
        Guard(component, new NamedCall(this, target, target == intArg ? item : null), static (c, call) => call.Run(c), method);
        return true;
    }

    /// <summary>A call by name, carried into the guard by value so that calling allocates nothing.</summary>
    private readonly struct NamedCall(Messages messages, MethodInfo method, int? item)
    {
        public void Run(Component c)
        {
            var result = method.Invoke(c, item is { } i ? messages.IntArg(i) : null);
            // A method that builds a timed sequence, reached by name, starts it.
            if (result is IEnumerator<float> sequence)
            {
                messages._world.Timers.Start(c, sequence, method.Name);
            }
        }
    }

    /// <summary>The one-integer argument list, boxed again only when the number changes.</summary>
    private object?[] IntArg(int item)
    {
        if (_intArg[0] is not int last || last != item)
        {
            _intArg[0] = item;
        }
        return _intArg;
    }

    internal static MethodInfo? FindSequenceMethod(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(IEnumerator<float>) ? m : null;
    }

    private static (MethodInfo?, MethodInfo?) Lookup(Type type, string method)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue((type, method), out var found))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                var noArg = type.GetMethod(method, flags, Type.EmptyTypes);
                var intArg = type.GetMethod(method, flags, [typeof(int)]);
                found = (noArg, intArg);
                Cache[(type, method)] = found;
            }
            return found;
        }
    }

    /// <summary>Runs one callback of a component; failures are logged and counted, never thrown (unless strict).</summary>
    public void Guard(Component component, Action<Component> action, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        Guard(component, action, static (c, a) => a(c), what);
    }

    /// <summary>
    /// Runs one callback of a component with a state of its own, so that a static callback needs no closure;
    /// failures are logged and counted, never thrown (unless strict).
    /// </summary>
    public void Guard<TState>(Component component, TState state, Action<Component, TState> action, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action(component, state);
        }
        catch (Exception ex)
        {
            Report(ex, component, what);
        }
    }

    internal void Report(Exception ex, Component? component, string what)
    {
        while (ex is TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }
        _world.HandlerFailures++;
        if (ex is MissingSceneObjectException)
        {
            _world.Log.Error(ex.Message);
        }
        else
        {
            var owner = component is { } c && c.Exists ? c.Owner.Name : "?";
            _world.Log.Error($"scene {_world.CurrentSceneIndex}: {component?.GetType().Name}.{what} on {owner} failed: {ex.GetType().Name}: {ex.Message}");
        }
        if (_world.Strict)
        {
            ExceptionDispatchInfo.Capture(ex).Throw();
        }
    }
}
