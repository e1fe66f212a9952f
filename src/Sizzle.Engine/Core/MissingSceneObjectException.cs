namespace Sizzle.Engine;

/// <summary>A script asked for an object, path, sound or component that the current scene does not hold.</summary>
public sealed class MissingSceneObjectException : Exception
{
    public MissingSceneObjectException(int scene, string name, string what = "object")
        : base($"scene {scene}: no {what} named {name}")
    {
        Scene = scene;
        MissingName = name;
    }

    public MissingSceneObjectException() : base("missing scene object") { MissingName = ""; }
    public MissingSceneObjectException(string message) : base(message) { MissingName = ""; }
    public MissingSceneObjectException(string message, Exception inner) : base(message, inner) { MissingName = ""; }

    public int Scene { get; }
    public string MissingName { get; }
}
