namespace Sizzle.Engine;

/// <summary>A call by name (a tap's handler, a tween's completion) reached an object none of whose components has that method.</summary>
public sealed class UnansweredMessageException : Exception
{
    public UnansweredMessageException(int scene, string target, string method)
        : base($"scene {scene}: nothing on {target} answers {method}")
    {
        Target = target;
        Method = method;
    }

    public UnansweredMessageException() : base("a call by name that nothing answers") { Target = Method = ""; }
    public UnansweredMessageException(string message) : base(message) { Target = Method = ""; }
    public UnansweredMessageException(string message, Exception inner) : base(message, inner) { Target = Method = ""; }

    public string Target { get; }
    public string Method { get; }
}
