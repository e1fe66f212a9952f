namespace Sizzle.Engine;

/// <summary>Builds timed sequences from steps written elsewhere (a shared light chase, a table of cues).</summary>
public static class Sequence
{
    /// <summary>A sequence known by <paramref name="name"/> (for stopping it by name) that runs <paramref name="steps"/>.</summary>
    public static IEnumerator<float> Named(string name, IEnumerable<float> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        return new NamedSequence(name, steps.GetEnumerator());
    }

    internal sealed class NamedSequence(string name, IEnumerator<float> steps) : IEnumerator<float>
    {
        public string Name { get; } = name;
        public float Current => steps.Current;
        object System.Collections.IEnumerator.Current => steps.Current;
        public bool MoveNext() => steps.MoveNext();
        public void Reset() => steps.Reset();
        public void Dispose() => steps.Dispose();
    }
}
