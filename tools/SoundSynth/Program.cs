/*
 * Picks the output folder, has SoundCatalog.WriteAll render and save the sounds there, then prints
 * an Analysis summary for each. The exit code is 0 for success or help, 1 when no default folder
 * is found and 2 for surplus arguments.
 */
using Sizzle.SoundSynth;

// Renders every game sound as mono 16-bit 44.1 kHz WAV and prints a level/spectrum summary.
// Usage: SoundSynth [output-folder]   (default: <repo root>/assets/sounds)
if (args.Length > 1 || (args.Length == 1 && args[0] is "-h" or "--help"))
{
    Console.WriteLine("Usage: SoundSynth [output-folder]");
    Console.WriteLine("Writes the game's sounds as WAV files; default folder is assets/sounds under the repo root.");
    return args.Length > 1 ? 2 : 0;
}

string? folder = args.Length == 1 ? Path.GetFullPath(args[0]) : DefaultFolder();
if (folder is null)
{
    Console.Error.WriteLine("No folder holding global.json found above the current or tool folder; pass an output folder.");
    return 1;
}

// WriteAll returns a finished list, so the first summary appears only after the last file is
// written.
foreach ((SoundEntry entry, short[] pcm, string path) in SoundCatalog.WriteAll(folder))
{
    Console.Write(Analysis.Describe(entry.Name, pcm));
}

Console.WriteLine($"Wrote {SoundCatalog.All.Count} sounds to {folder}");
return 0;

static string? DefaultFolder()
{
    // The current directory goes first, so its repo wins over the tool's own; each climb ends at
    // the root, whose Parent is null.
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "global.json")))
            {
                return Path.Combine(dir.FullName, "assets", "sounds");
            }
        }
    }

    return null;
}
