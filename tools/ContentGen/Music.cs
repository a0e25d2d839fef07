namespace Tumble.ContentGen;

/// <summary>
/// Background loop: 8 bars at 96 bpm (20 s), marimba-like melody over soft pads and a plucked
/// bass. Every note is rendered with wrap-around, so tails that pass the end sound at the start
/// and the loop point is seamless; the loop is then rotated to begin on an upward zero crossing.
/// </summary>
public static class Music
{
    public const int Rate = 22050;
    private const double Bpm = 96;
    private const double Beat = 60 / Bpm;
    private const int Bars = 8;

    // One chord per bar; the last bar's G leads back into the first bar's C.
    private static readonly string[][] Chords =
    [
        ["C3", "E3", "G3", "B3"], ["A2", "E3", "G3", "C4"], ["F2", "A3", "C4", "E4"], ["G2", "B3", "D4", "F4"],
        ["C3", "E3", "G3", "B3"], ["E2", "G3", "B3", "D4"], ["F2", "A3", "C4", "E4"], ["G2", "B3", "D4", "G4"],
    ];

    // Melody: (beat within the bar, note, length in beats), one line per bar.
    private static readonly (double, string, double)[][] Melody =
    [
        [(0, "E5", 1), (1, "G5", 0.5), (1.5, "A5", 0.5), (2, "G5", 1), (3, "E5", 1)],
        [(0, "C5", 1), (1, "E5", 0.5), (1.5, "G5", 0.5), (2, "A5", 1.5)],
        [(0, "A5", 1), (1, "G5", 0.5), (1.5, "A5", 0.5), (2, "C6", 1), (3, "A5", 1)],
        [(0, "G5", 1.5), (1.5, "D5", 0.5), (2, "G5", 0.5), (2.5, "A5", 0.5), (3, "B5", 1)],
        [(0, "C6", 1), (1, "B5", 0.5), (1.5, "G5", 0.5), (2, "E5", 1), (3, "G5", 1)],
        [(0, "E5", 1), (1, "G5", 0.5), (1.5, "B5", 0.5), (2, "D6", 1), (3, "B5", 1)],
        [(0, "A5", 1), (1, "C6", 0.5), (1.5, "A5", 0.5), (2, "G5", 1), (3, "F5", 1)],
        [(0, "D5", 1), (1, "G5", 1), (2, "B4", 2)],
    ];

    private static readonly (double, double, double)[] Marimba = [(1, 1, 0.42), (3.99, 0.16, 0.06), (9.9, 0.03, 0.02)];
    private static readonly (double, double, double)[] Pluck = [(1, 1, 0.5), (2, 0.35, 0.22), (3, 0.12, 0.12)];

    public static byte[] Bgm()
    {
        double loop = Bars * 4 * Beat;
        var mix = new double[(int)Math.Round(loop * Rate)];

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * 4 * Beat;
            Pad(mix, t0, 4 * Beat, Chords[bar]);
            double root = Synth.Midi(Synth.Note(Chords[bar][0]));
            Synth.Strike(mix, t0, root, 0.5, Pluck, 0.004, rate: Rate, wrap: true);
            Synth.Strike(mix, t0 + 2.5 * Beat, root * (bar % 2 == 0 ? 1.5 : 1), 0.32, Pluck, 0.004, rate: Rate, wrap: true);
            foreach (var (beat, note, len) in Melody[bar])
            {
                double f = Synth.Midi(Synth.Note(note));
                // Downbeats a touch louder; a quiet octave-down ghost note thickens the marimba.
                double gain = beat % 1 == 0 ? 0.42 : 0.32;
                Synth.Strike(mix, t0 + beat * Beat, f, gain, Marimba, 0.003, rate: Rate, wrap: true, length: len * Beat + 0.3);
                Synth.Strike(mix, t0 + beat * Beat + 0.012, f / 2, gain * 0.22, Marimba, 0.004, rate: Rate, wrap: true, length: len * Beat);
            }
            Shaker(mix, t0, bar);
        }

        Synth.LowPass(mix, 6000, rate: Rate);
        // The filter starts from silence; run it over a second lap so the loop point stays continuous.
        var settled = Settle(mix);
        Synth.Normalize(settled, -12);
        return Wav.EncodeMono16(RotateToZeroCrossing(settled), Rate);
    }

    /// <summary>Soft sustained chord: detuned sine pairs with a slow swell that overlaps the next bar.</summary>
    private static void Pad(double[] mix, double start, double length, string[] notes)
    {
        int n = (int)((length + 1.2) * Rate), s0 = (int)Math.Round(start * Rate);
        foreach (var name in notes.Skip(1))
        {
            double f = Synth.Midi(Synth.Note(name));
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Rate;
                double env = Canvas.SmoothStep(0, 0.6, t) * (1 - Canvas.SmoothStep(length - 0.1, length + 1.2, t));
                double v = Math.Sin(2 * Math.PI * f * 0.9985 * t) + Math.Sin(2 * Math.PI * f * 1.0015 * t + 1.3)
                         + 0.25 * Math.Sin(2 * Math.PI * f * 2 * t + 0.4);
                mix[(s0 + i) % mix.Length] += 0.045 * env * v;
            }
        }
    }

    /// <summary>Very quiet off-beat shaker for a gentle pulse.</summary>
    private static void Shaker(double[] mix, double start, int bar)
    {
        for (int k = 0; k < 4; k++)
        {
            var hit = Synth.Noise((int)(0.06 * Rate), 900 + (ulong)(bar * 4 + k));
            Synth.HighPass(hit, 6000, rate: Rate);
            Synth.Shape(hit, t => Synth.Perc(t, 0.004, 0.018), Rate);
            int s0 = (int)Math.Round((start + (k + 0.5) * Beat) * Rate);
            for (int i = 0; i < hit.Length; i++)
                mix[(s0 + i) % mix.Length] += 0.05 * hit[i];
        }
    }

    /// <summary>Filters a loop as if it had been playing already: the second of two laps is kept.</summary>
    private static double[] Settle(double[] loop)
    {
        var twice = new double[loop.Length * 2];
        loop.CopyTo(twice, 0);
        loop.CopyTo(twice, loop.Length);
        Synth.HighPass(twice, 40, rate: Rate);
        return twice[loop.Length..];
    }

    /// <summary>
    /// Rotates the loop to start on the gentlest upward zero crossing within its first 30 ms, so the
    /// file begins and ends next to zero while the downbeat stays (inaudibly) close to the start.
    /// </summary>
    public static double[] RotateToZeroCrossing(double[] loop)
    {
        int n = loop.Length;
        int best = 0;
        double bestStep = double.MaxValue;
        for (int i = 1; i < Math.Min(n, Rate * 3 / 100); i++)
        {
            double step = loop[i] - loop[i - 1];
            if (loop[i - 1] < 0 && loop[i] >= 0 && step < bestStep)
                (best, bestStep) = (i, step);
        }
        var r = new double[n];
        for (int i = 0; i < n; i++)
            r[i] = loop[(best + i) % n];
        return r;
    }
}
