namespace Sizzle.Engine;

/// <summary>An image of an on-screen panel (a lit star, say): the object's sprite draws only while it is on.</summary>
public sealed class Image : Component
{
    public bool Enabled { get; set; } = true;
}
