namespace Sizzle.Game;

/// <summary>A list of listeners without arguments, added and removed by identity, called in the order they were added.</summary>
public sealed class Notification
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes that very listener (the last time it was added); an equal but different delegate stays.</summary>
    public bool Remove(Action listener)
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_listeners[i], listener))
            {
                _listeners.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Invoke()
    {
        // A listener may add or remove listeners: call the ones present when the notification began.
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}
