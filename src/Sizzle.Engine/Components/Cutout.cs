namespace Sizzle.Engine;

/// <summary>
/// A shape cut out of another object's sprite: its own sprite's frame is never drawn; instead the target is
/// drawn with a hole of that shape where the cutout lies (a bite out of a piece of food). Nothing else is cut.
/// </summary>
public sealed class Cutout : Component
{
    /// <summary>The object whose sprite is cut; none, and the cutout does nothing (a template to copy).</summary>
    public SceneObject? Target { get; set; }
}
