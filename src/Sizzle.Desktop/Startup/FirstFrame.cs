using Sizzle.Art;
using Sizzle.Desktop.Audio;
using Sizzle.Desktop.Rendering;
using Sizzle.Desktop.Window;
using Sizzle.Game;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// Makes the first frame ready while the window opens: the sound device and the first scene's clips, and the
/// sheets its first frame shows, read on a thread of their own; then, once the graphics device is up, those
/// sheets uploaded before the first frame.
/// </summary>
internal static class FirstFrame
{
    /// <summary>What was made ready for the first frame while the window opened.</summary>
    public sealed record Prepared(Session Session, DesktopAudio Audio, PreparedSheet[] Sheets);

    /// <summary>
    /// Starts preparing the first frame (<see cref="Prepare"/>) before the window opens, which takes a while: on a
    /// thread of its own as soon as the session is open, or now when it already is.
    /// </summary>
    public static Task<Prepared> Start(Task<Session> opening, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(opening);
        ArgumentNullException.ThrowIfNull(options);
        return opening.IsCompleted
            ? Task.FromResult(Prepare(opening, options))
            : StartThread.Run("first frame", () => Prepare(opening, options));
    }

    /// <summary>
    /// The sound device and the first scene's clips, and the sheets its first frame shows (at the density the
    /// window's size asks for). Nothing else touches the world until this is done.
    /// </summary>
    private static Prepared Prepare(Task<Session> opening, HostOptions options)
    {
        var session = opening.GetAwaiter().GetResult();
        var audio = new DesktopAudio(session.World, Path.Combine(options.AssetsDirectory, "sounds"), options.Silent);
        audio.OpenDevice();
        audio.Prepare();
        var density = SheetLibrary.DensityForWindow(options.WindowWidth, options.WindowHeight);
        var sheets = PrepareSheets(options, SheetsOf(session), density);
        // The log's console stream opens here too, not with the first frame's first line.
        Console.Error.Flush();
        SpriteRenderer.WarmUp();
        return new Prepared(session, audio, sheets);
    }

    /// <summary>
    /// Reads ahead the sheets a scene is about to show (<see cref="SheetLibrary.Prepare"/>), for the library to
    /// take with <see cref="SheetLibrary.UsePrepared"/>. A sheet that cannot be prepared is left out: its first
    /// use loads it, and reports what is wrong. Needs no graphics device.
    /// </summary>
    public static PreparedSheet[] PrepareSheets(HostOptions options, IEnumerable<string> sheets, int density)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(sheets);
        var prepared = new List<PreparedSheet>();
        foreach (var name in sheets)
        {
            try
            {
                if (SheetLibrary.Prepare(options.AssetsDirectory, options.AtlasCacheDirectory, name, density) is { } sheet)
                {
                    prepared.Add(sheet);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // not prepared: the first frame loads it, and reports what is wrong
            }
        }
        return [.. prepared];
    }

    /// <summary>
    /// The first scene's art is ready before its first frame, so its clock and its sounds start together: the
    /// prepared sheets are handed over and every sheet of the first frame loads now (its pages as the first frame
    /// draws them); what was prepared for a density the window did not take is dropped. The other sheets are then
    /// built ahead in the background.
    /// </summary>
    public static void Upload(SheetLibrary sheets, Prepared prepared)
    {
        ArgumentNullException.ThrowIfNull(sheets);
        ArgumentNullException.ThrowIfNull(prepared);
        sheets.UsePrepared(prepared.Sheets);
        foreach (var sheet in SheetsOf(prepared.Session))
        {
            sheets.Preload(sheet);
        }
        sheets.ForgetPrepared();
        sheets.BuildAheadInBackground();
    }

    /// <summary>
    /// The sheets of the first frame: the particles', the banner's (shown from the title on; the cards' sheet loads
    /// when the first card opens) and every sheet a sprite of the scene draws from.
    /// </summary>
    public static IEnumerable<string> SheetsOf(Session session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var seen = new HashSet<string>(StringComparer.Ordinal) { SpriteRenderer.ParticleSheet };
        yield return SpriteRenderer.ParticleSheet;
        if (session.Ads.Displays && seen.Add(AdOverlay.BannerSheet))
        {
            yield return AdOverlay.BannerSheet;
        }
        foreach (var o in session.World.Objects)
        {
            if (o.Get<Sizzle.Engine.Sprite>() is { Sheet.Length: > 0 } sprite && sprite.Sheet != Sizzle.Engine.Text.Sheet && seen.Add(sprite.Sheet))
            {
                yield return sprite.Sheet;
            }
        }
    }
}
