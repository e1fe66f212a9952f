using System.Globalization;
using static Sizzle.SoundSynth.Dsp;

namespace Sizzle.SoundSynth;

/// <summary>
/// Background tune: 8 bars of 4/4 at 120 bpm in C major (exactly 16 s), a marimba lead over
/// plucked chords, a round bass and noise-only percussion. Every voice is written into a
/// circular buffer, so notes ringing past the end continue at the start and the loop has no seam.
/// The cues avoid this key's notes and the percussion is pure noise, so cues stay easy to pick out.
/// </summary>
public static class Music
{
    public const double Bpm = 120;
    public const int Bars = 8;
    public const int BeatsPerBar = 4;
    public const double SecondsPerBeat = 60 / Bpm;
    public static double LengthSeconds => Bars * BeatsPerBar * SecondsPerBeat;

    // Lead: "midi:beats" pairs, "r" is a rest; one line per bar.
    private const string Melody = """
        72:.5 76:.5 79:1 76:.5 79:.5 84:1
        81:1 79:.5 76:.5 72:1 76:1
        77:.5 81:.5 84:1 81:.5 77:.5 81:1
        79:1.5 77:.5 76:1 74:1
        72:.5 76:.5 79:1 81:.5 79:.5 76:1
        81:.5 84:.5 81:1 79:.5 76:.5 72:1
        77:.5 81:.5 79:.5 77:.5 76:.5 74:.5 71:.5 74:.5
        72:1 76:.5 79:.5 84:1.5 r:.5
        """;

    // One chord per half bar (root midi note in the bass octave, triad as offsets).
    private static readonly (int Root, int[] Triad)[] Chords = BuildChords("C C Am Am F F G G C C Am Am F G C C");

    public static double[] Render()
    {
        var buffer = new LoopBuffer(Samples(LengthSeconds));
        var rng = new Noise(0x7E57);

        foreach ((double beat, int midi) in ParseMelody(Melody))
        {
            AddMallet(buffer, beat, MidiToHz(midi), amp: 0.5, decay: 0.3);
        }

        for (int half = 0; half < Chords.Length; half++)
        {
            (int root, int[] triad) = Chords[half];
            double beat = half * 2;
            AddBass(buffer, beat, MidiToHz(root), lengthBeats: 1.2, amp: 0.6);
            AddBass(buffer, beat + 1.5, MidiToHz(root + 7), lengthBeats: 0.4, amp: 0.45);
            foreach (int offset in triad)
            {
                // Off-beat chord plucks one octave above the bass.
                AddMallet(buffer, beat + 1, MidiToHz(root + 12 + offset), amp: 0.12, decay: 0.2);
            }
        }

        for (int eighth = 0; eighth < Bars * BeatsPerBar * 2; eighth++)
        {
            double beat = eighth * 0.5;
            double accent = eighth % 2 == 1 ? 1.0 : 0.55;
            AddHat(buffer, beat, rng, 0.12 * accent);
            if (eighth % 4 == 2)
            {
                AddBrush(buffer, beat, rng, 0.2);
            }
        }

        return buffer.Data;
    }

    private static long StartSample(double beat) => Samples(beat * SecondsPerBeat);

    /// <summary>Marimba-like strike: the fundamental plus its characteristic fourth partial, decaying faster.</summary>
    private static void AddMallet(LoopBuffer buffer, double beat, double hz, double amp, double decay)
    {
        long start = StartSample(beat);
        int length = Samples(decay * 8);
        for (int j = 0; j < length; j++)
        {
            double t = j * Dt;
            double w = TwoPi * hz * t;
            double v = (Math.Sin(w) * Math.Exp(-t / decay)) + (0.25 * Math.Sin(4 * w) * Math.Exp(-t / (decay * 0.18)));
            buffer.Add(start + j, amp * v * Ramp(t / 0.002));
        }
    }

    /// <summary>Round bass note with a gentle attack and a raised-cosine release.</summary>
    private static void AddBass(LoopBuffer buffer, double beat, double hz, double lengthBeats, double amp)
    {
        const double release = 0.08;
        long start = StartSample(beat);
        double hold = lengthBeats * SecondsPerBeat;
        int length = Samples(hold + release);
        for (int j = 0; j < length; j++)
        {
            double t = j * Dt;
            double w = TwoPi * hz * t;
            double env = Ramp(t / 0.01) * Math.Exp(-t / 0.6) * Ramp((hold + release - t) / release);
            buffer.Add(start + j, amp * env * (Math.Sin(w) + (0.35 * Math.Sin(2 * w)) + (0.1 * Math.Sin(3 * w))));
        }
    }

    /// <summary>Closed hi-hat: a short burst of high-passed noise.</summary>
    private static void AddHat(LoopBuffer buffer, double beat, Noise rng, double amp)
    {
        var filter = Biquad.Highpass(7000, 0.7);
        long start = StartSample(beat);
        for (int j = 0; j < Samples(0.1); j++)
        {
            double t = j * Dt;
            buffer.Add(start + j, amp * filter.Process(rng.NextSigned()) * Ramp(t / 0.001) * Math.Exp(-t / 0.015));
        }
    }

    /// <summary>Soft brushed snare on beats 2 and 4: band-passed noise with a slower tail.</summary>
    private static void AddBrush(LoopBuffer buffer, double beat, Noise rng, double amp)
    {
        var filter = Biquad.Bandpass(2200, 0.9);
        long start = StartSample(beat);
        for (int j = 0; j < Samples(0.25); j++)
        {
            double t = j * Dt;
            buffer.Add(start + j, amp * filter.Process(rng.NextSigned()) * Ramp(t / 0.004) * Math.Exp(-t / 0.045));
        }
    }

    private static List<(double Beat, int Midi)> ParseMelody(string text)
    {
        var notes = new List<(double, int)>();
        double beat = 0;
        foreach (string token in text.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = token.Split(':');
            double length = double.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "r")
            {
                notes.Add((beat, int.Parse(parts[0], CultureInfo.InvariantCulture)));
            }

            beat += length;
        }

        if (Math.Abs(beat - (Bars * BeatsPerBar)) > 1e-9)
        {
            throw new InvalidOperationException($"Melody lasts {beat} beats, expected {Bars * BeatsPerBar}.");
        }

        return notes;
    }

    private static (int, int[])[] BuildChords(string names) =>
        [.. names.Split(' ').Select(name => name switch
        {
            "C" => (48, (int[])[0, 4, 7]),
            "Am" => (45, [0, 3, 7]),
            "F" => (41, [0, 4, 7]),
            "G" => (43, [0, 4, 7]),
            _ => throw new InvalidOperationException($"Unknown chord {name}."),
        })];
}
