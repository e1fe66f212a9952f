using System.Globalization;
using System.Numerics;

namespace Sizzle.Engine;

/// <summary>Where the lines of a text sit across its box; Start is the left in a left-to-right language, the right in a right-to-left one.</summary>
public enum TextAlign
{
    Center,
    Start,
    End,
}

/// <summary>
/// What a text frame draws: the message (and the message put in place of its <c>{0}</c>, drawn in
/// <see cref="WordColor"/>), fitted into <see cref="Box"/> (world units) from <see cref="FontSize"/> (the art's
/// pixels, 240 to a unit) down, in <see cref="Color"/>, with an outline when <see cref="Outline"/> is set.
/// </summary>
public sealed record TextLook(string Message, string Word, Vector2 Box, float FontSize, TextAlign Align, string Color, string WordColor, string Outline, float OutlineWidth)
{
    /// <summary>The frame's name in the text sheet: one frame for each look, whatever object shows it.</summary>
    public string Frame => string.Create(CultureInfo.InvariantCulture,
        $"{Message}{(Word.Length > 0 ? "+" + Word : "")}@{Box.X:0.###}x{Box.Y:0.###}/{FontSize:0.#}/{Align}/{Color}/{WordColor}/{Outline}/{OutlineWidth:0.#}");
}

/// <summary>
/// A line a grown-up reads, drawn by the host in the language in use: the object's sprite draws frame
/// <see cref="TextLook.Frame"/> of sheet <see cref="Sheet"/>, which the host lays out from the translation.
/// The engine keeps only the look; it never draws.
/// </summary>
public sealed class Text : Component
{
    public const string Sheet = "text";

    /// <summary>The message's id in the translation files.</summary>
    public string Message { get; set; } = "";

    /// <summary>A message put in place of <c>{0}</c> (the grown-up check's number word), or none.</summary>
    public string Word { get; set; } = "";

    /// <summary>The box the text is fitted into, in world units, centred on the object.</summary>
    public Vector2 Box { get; set; } = Vector2.One;

    /// <summary>The largest size it is drawn at, in the art's pixels; it shrinks from there to fit.</summary>
    public float FontSize { get; set; } = 56;

    /// <summary>center, start or end.</summary>
    public string Align { get; set; } = "center";

    public string Color { get; set; } = "#4A2C1A";
    public string WordColor { get; set; } = "#E8402A";
    public string Outline { get; set; } = "";
    public float OutlineWidth { get; set; }

    /// <summary>The sprite order the text is drawn at.</summary>
    public int Order { get; set; }

    public TextLook Look => new(Message, Word, Box, FontSize, ParseAlign(Align), Color, WordColor, Outline, OutlineWidth);

    /// <summary>The words drawn, in the language in use.</summary>
    public string Shown => World.Frames.Texts.Translation.Format(Message, Word);

    protected internal override void Awake()
    {
        var look = Look;
        var frame = look.Frame;
        World.Frames.Texts.Add(frame, look);
        World.Frames.Set(Sheet, frame, Box);
        var sprite = Owner.Get<Sprite>() ?? (Sprite)Owner.Add(new Sprite());
        sprite.Sheet = Sheet;
        sprite.Frame = frame;
        sprite.Order = Order;
    }

    private static TextAlign ParseAlign(string align) => align.ToLowerInvariant() switch
    {
        "start" => TextAlign.Start,
        "end" => TextAlign.End,
        "center" => TextAlign.Center,
        _ => throw new FormatException($"text alignment '{align}' is not center, start or end"),
    };
}

/// <summary>
/// The text looks shown so far, by frame name, and the translation they are drawn from. One catalogue of frames
/// may serve several worlds on several threads (the tests' players share one), so the looks take concurrent adds.
/// </summary>
public sealed class TextFrames
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TextLook> _looks = new();

    /// <summary>The language in use; English until the host chooses.</summary>
    public Translation Translation { get; set; } = Translation.English();

    public void Add(string frame, TextLook look) => _looks[frame] = look;

    public TextLook? Find(string frame) => _looks.GetValueOrDefault(frame);
}
