namespace Sizzle.Art;

/// <summary>Where one frame sits in its sheet: page index and pixel rectangle (without padding).</summary>
public sealed record AtlasFrame(string Name, int Page, int X, int Y, int Width, int Height);

/// <summary>One atlas texture: RGBA8, premultiplied alpha, row-major, top row first.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException("Page pixels do not match its size.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}

/// <summary>A packed sheet: its pages, its frames by name, and whatever went wrong while building it.</summary>
public sealed class AtlasSheet
{
    internal AtlasSheet(string name, IReadOnlyList<AtlasPage> pages, IReadOnlyDictionary<string, AtlasFrame> frames, IReadOnlyList<string> problems)
    {
        Name = name;
        Pages = pages;
        Frames = frames;
        Problems = problems;
    }

    public string Name { get; }
    public IReadOnlyList<AtlasPage> Pages { get; }
    public IReadOnlyDictionary<string, AtlasFrame> Frames { get; }
    public IReadOnlyList<string> Problems { get; }
}
