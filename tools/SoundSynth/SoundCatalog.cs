namespace Sizzle.SoundSynth;

public enum SoundKind
{
    /// <summary>One-shot cue: starts and ends at silence.</summary>
    Effect,

    /// <summary>Seamless loop: the last sample flows into the first.</summary>
    Loop,
}

/// <summary>One sound the game ships: its file name (without ".wav"), how it plays and its target peak.</summary>
public sealed record SoundEntry(string Name, SoundKind Kind, double PeakDb, Func<double[]> Synthesize)
{
    /// <summary>Renders the sound and scales it to its target peak.</summary>
    public double[] Render()
    {
        double[] x = Synthesize();
        Dsp.Normalize(x, PeakDb);
        return x;
    }
}

public static class SoundCatalog
{
    /// <summary>Effects peak here; all of them share it so none sticks out.</summary>
    public const double EffectPeakDb = -3;
    public const double SizzlePeakDb = -12;
    public const double MusicPeakDb = -10;

    public static IReadOnlyList<SoundEntry> All { get; } =
    [
        new("pick_sound", SoundKind.Effect, EffectPeakDb, Effects.PickSound),
        new("button_come", SoundKind.Effect, EffectPeakDb, Effects.ButtonCome),
        new("beep17", SoundKind.Effect, EffectPeakDb, Effects.Beep17),
        new("drop", SoundKind.Effect, EffectPeakDb, Effects.Drop),
        new("dum", SoundKind.Effect, EffectPeakDb, Effects.Dum),
        new("great", SoundKind.Effect, EffectPeakDb, Effects.Great),
        new("salt_sound", SoundKind.Effect, EffectPeakDb, Effects.SaltSound),
        new("whip_woop", SoundKind.Effect, EffectPeakDb, Effects.WhipWoop),
        new("click", SoundKind.Effect, EffectPeakDb, Effects.Click),
        new("drink", SoundKind.Effect, EffectPeakDb, ServingSounds.Drink),
        new("swallow", SoundKind.Effect, EffectPeakDb, ServingSounds.Swallow),
        new("eating_sound", SoundKind.Effect, EffectPeakDb, ServingSounds.EatingSound),
        new("meatPouringSound", SoundKind.Effect, EffectPeakDb, SkewerSounds.MeatPouringSound),
        new("button_come11", SoundKind.Effect, EffectPeakDb, SkewerSounds.ButtonCome11),
        new("excellent", SoundKind.Effect, EffectPeakDb, GrillSounds.Excellent),
        new("gameover", SoundKind.Effect, EffectPeakDb, GrillSounds.GameOver),
        new("coal_fire", SoundKind.Loop, SizzlePeakDb, GrillSounds.CoalFire),
        new("sizzle", SoundKind.Loop, SizzlePeakDb, Loops.Sizzle),
        new("music", SoundKind.Loop, MusicPeakDb, Music.Render),
    ];

    /// <summary>Renders every sound and writes it as "name.wav" into <paramref name="folder"/>.</summary>
    public static IReadOnlyList<(SoundEntry Entry, short[] Pcm, string Path)> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<(SoundEntry, short[], string)>();
        foreach (SoundEntry entry in All)
        {
            short[] pcm = Dsp.ToPcm16(entry.Render());
            string path = System.IO.Path.Combine(folder, entry.Name + ".wav");
            Wav.Write(path, pcm);
            written.Add((entry, pcm, path));
        }

        return written;
    }
}
