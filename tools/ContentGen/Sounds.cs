/*
 * Builds sound effects as raw samples and returns them as mono 16-bit WAV bytes. An effect starts
 * as an empty buffer, has sine strikes and filtered noise bursts added into it, may be filtered or
 * shaped as a whole, and ends in Synth.Finish, which fades, normalises and encodes it. Because of
 * that normalising, gains set only the balance inside one effect, not its loudness against the
 * others. Noise and random choices come from fixed seeds, and times are in seconds.
 */
namespace Tumble.ContentGen;

/// <summary>Sound effects, each a short synthesis recipe; all end at -3 dBFS peak.</summary>
public static class Sounds
{
    /// <summary>
    /// The envelope goes on after the filter, so the band-pass ringing cannot blur the attack or
    /// stretch the decay. Callers keep seconds at six or more times tau, which leaves about 0.25%
    /// of the level or less where the burst stops.
    /// </summary>
    private static double[] NoiseBurst(double seconds, ulong seed, double centre, double q, double tau, double attack = 0.0005)
    {
        var n = Synth.Noise((int)(seconds * Synth.Rate), seed);
        Synth.BandPass(n, centre, q);
        Synth.Shape(n, t => Synth.Perc(t, attack, tau));
        return n;
    }

    /// <summary>Die tipping onto the board: a damped wooden knock under a short felt-muffled tap.</summary>
    public static byte[] Step(int variant)
    {
        var b = Synth.Buffer(variant == 0 ? 0.1 : 0.085);
        if (variant == 0)
        {
            // The glide starts the knock at 165 * 1.25, about 206 Hz, and lets it sink to 165 Hz.
            // The slowest partial would run for 0.022 * 7 = 0.154 s, so Strike stops at the buffer
            // end and the fade in Finish hides the cut.
            Synth.Strike(b, 0, 165, 1.0, [(1, 1, 0.022), (2.3, 0.45, 0.012), (3.9, 0.2, 0.006)], 0.0015, glide: 0.25);
            Synth.Strike(b, 0, 520, 0.35, [(1, 1, 0.01), (1.6, 0.5, 0.007)], 0.001);
            Synth.Mix(b, NoiseBurst(0.05, 101, 1400, 0.9, 0.006), 0.5);
            // Runs after the mixing so that knock, tap and noise are all muffled together.
            Synth.LowPass(b, 3200);
        }
        else
        {
            // Plastic on a harder surface: higher body, brighter click, shorter ring.
            Synth.Strike(b, 0, 310, 1.0, [(1, 1, 0.014), (2.7, 0.5, 0.008), (4.4, 0.3, 0.005)], 0.0008, glide: 0.15);
            Synth.Strike(b, 0, 1250, 0.3, [(1, 1, 0.012), (1.5, 0.6, 0.008)], 0.0005);
            Synth.Mix(b, NoiseBurst(0.04, 102, 3200, 1.2, 0.004), 0.45);
        }
        return Synth.Finish(b);
    }

    /// <summary>Coming to rest: two firm clacks, the second smaller, as the die settles.</summary>
    public static byte[] Stop(int variant) => variant == 0 ? DoubleClack() : Chirp();

    private static double[] Clack(double size)
    {
        var c = Synth.Buffer(0.12);
        Synth.Strike(c, 0, 150, 0.9, [(1, 1, 0.03), (2.2, 0.4, 0.015)], 0.001, glide: 0.3);
        Synth.Strike(c, 0, 880, 0.55, [(1, 1, 0.018), (2.1, 0.7, 0.01), (3.4, 0.35, 0.006)], 0.0005);
        // Size also picks the noise seed: 1.0 gives 121 and 0.55 gives 116, since the cast drops
        // the fraction. The two clacks therefore get different noise.
        Synth.Mix(c, NoiseBurst(0.05, 111 + (ulong)(size * 10), 2200, 1.1, 0.005), 0.55);
        // A constant envelope is a plain gain, so size changes the level but not the pitch or
        // length.
        Synth.Shape(c, _ => size);
        return c;
    }

    private static byte[] DoubleClack()
    {
        var b = Synth.Buffer(0.21);
        Synth.Mix(b, Clack(1.0), 1, 0);
        // Enters while the first clack still rings and ends at 0.072 + 0.12 = 0.192 s, inside the
        // 0.21 s buffer. Mix drops whatever would pass the end.
        Synth.Mix(b, Clack(0.55), 1, 0.072);
        Synth.LowPass(b, 5000);
        return Synth.Finish(b);
    }

    /// <summary>Cat-paw die: a short squeaky-toy "mew" whose pitch rises and falls, with a vowel-like formant.</summary>
    private static byte[] Chirp()
    {
        const double length = 0.26;
        var b = Synth.Buffer(length);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Synth.Rate, x = t / length;
            // Pitch starts at 620 Hz, peaks near 996 Hz at x = 0.37 and ends near 500 Hz. The sine
            // arch is over at x = 0.74, where Min holds it at zero, and a 28 Hz wobble of 14 Hz
            // rides on top.
            double f = 620 + 420 * Math.Sin(Math.PI * Math.Min(1, x * 1.35)) - 120 * x + 14 * Math.Sin(2 * Math.PI * 28 * t);
            // Phase is summed sample by sample because f keeps changing; computing it as f * t
            // would bend the pitch wrongly.
            phase += 2 * Math.PI * f / Synth.Rate;
            // Harmonics weighted around ~1.5 kHz give the squeak its "eee" colour.
            double v = 0;
            for (int h = 1; h <= 6; h++)
            {
                double fh = f * h;
                // The weight follows the harmonic's current frequency, so the emphasis stays put
                // while the pitch moves. The extra 0.6 keeps the fundamental audible even when it
                // is far from 1500 Hz.
                double w = Math.Exp(-Math.Pow((fh - 1500) / 900, 2)) + (h == 1 ? 0.6 : 0);
                v += w / h * Math.Sin(phase * h);
            }
            // Max keeps the base from going negative, where a fractional power would give NaN.
            double env = Canvas.SmoothStep(0, 0.025, t) * Math.Pow(Math.Max(0, 1 - x), 1.3);
            b[i] = v * env;
        }
        return Synth.Finish(b);
    }

    public static byte[] Click()
    {
        var b = Synth.Buffer(0.04);
        Synth.Strike(b, 0, 1900, 1, [(1, 1, 0.006), (2.4, 0.4, 0.003)], 0.0004);
        Synth.Mix(b, NoiseBurst(0.03, 121, 4500, 1.5, 0.002), 0.4);
        return Synth.Finish(b);
    }

    /// <summary>
    /// Ratio, amplitude and decay time of each partial, used by GetStar and Clear. Slightly
    /// off-integer ratios such as 2.01 give the glassy beating.
    /// </summary>
    private static readonly (double, double, double)[] Bell = [(1, 1, 0.28), (2.01, 0.35, 0.14), (3.0, 0.15, 0.08), (5.4, 0.08, 0.04)];

    /// <summary>Rising major arpeggio on a glassy bell.</summary>
    public static byte[] GetStar()
    {
        var b = Synth.Buffer(0.42);
        string[] notes = ["E6", "G#6", "B6", "E7"];
        for (int i = 0; i < notes.Length; i++)
            Synth.Strike(b, i * 0.055, Synth.Midi(Synth.Note(notes[i])), 1 - i * 0.1, Bell, 0.002);
        // Bell partials ring far longer than this buffer, so the tail is brought to zero by 0.42 s
        // instead of being chopped.
        Synth.Shape(b, t => 1 - Canvas.SmoothStep(0.3, 0.42, t));
        return Synth.Finish(b);
    }

    /// <summary>The two-note coin ping: a short low note jumping up a fourth, square-ish tone.</summary>
    public static byte[] GetCoin()
    {
        var b = Synth.Buffer(0.26);
        (double, double, double)[] square = [(1, 1, 0.5), (3, 0.3, 0.5), (5, 0.15, 0.5), (7, 0.07, 0.5)];
        // The low note is released at 0.06 s, exactly when the high one enters.
        Synth.Strike(b, 0, Synth.Midi(Synth.Note("B5")), 0.8, square, 0.001, length: 0.06);
        // The high note has its own buffer so that its decay counts from its own start and leaves
        // the low note alone. Placed at 0.06 s, its 0.2 s fill the rest of the buffer.
        var hi = Synth.Buffer(0.2);
        Synth.Strike(hi, 0, Synth.Midi(Synth.Note("E6")), 0.9, square, 0.001);
        Synth.Shape(hi, t => Math.Exp(-t / 0.07));
        Synth.Mix(b, hi, 1, 0.06);
        return Synth.Finish(b);
    }

    /// <summary>Stage clear: a quick rising call and a held major chord with a brassy swell.</summary>
    public static byte[] Clear()
    {
        var b = Synth.Buffer(1.5);
        (double, double, double)[] brass = [(1, 1, 0.6), (2, 0.5, 0.45), (3, 0.3, 0.35), (4, 0.18, 0.3), (5, 0.1, 0.25)];
        string[] call = ["G4", "C5", "E5"];
        for (int i = 0; i < call.Length; i++)
            Synth.Strike(b, i * 0.11, Synth.Midi(Synth.Note(call[i])), 0.6, brass, 0.01, length: 0.1);
        foreach (var (note, gain) in new[] { ("C5", 0.5), ("E5", 0.42), ("G5", 0.42), ("C6", 0.35) })
            Synth.Strike(b, 0.33, Synth.Midi(Synth.Note(note)), gain, [(1, 1, 0.9), (2, 0.45, 0.6), (3, 0.25, 0.45), (4, 0.12, 0.35)], 0.03);
        // Strike leaves out partials above 0.45 of the sample rate, so C8 loses its 5.4 partial
        // (about 22.6 kHz).
        foreach (var (note, i) in new[] { ("C7", 0), ("E7", 1), ("G7", 2), ("C8", 3) })
            Synth.Strike(b, 0.36 + i * 0.07, Synth.Midi(Synth.Note(note)), 0.12, Bell, 0.002);
        Synth.LowPass(b, 7000);
        Synth.Shape(b, t => 1 - Canvas.SmoothStep(1.1, 1.5, t));
        return Synth.Finish(b);
    }

    /// <summary>Game over: four soft descending notes, no harshness.</summary>
    public static byte[] GameOver()
    {
        var b = Synth.Buffer(1.0);
        (double, double, double)[] soft = [(1, 1, 0.35), (2, 0.2, 0.2), (3, 0.08, 0.12)];
        string[] notes = ["E5", "D5", "B4", "G4"];
        // The first three notes last 0.2 s against a spacing of 0.19 s, so they join without a
        // gap; the last is held into the closing fade.
        for (int i = 0; i < notes.Length; i++)
            Synth.Strike(b, i * 0.19, Synth.Midi(Synth.Note(notes[i])), 1 - i * 0.08, soft, 0.012, length: i == 3 ? 0.45 : 0.2);
        Synth.LowPass(b, 3000);
        Synth.Shape(b, t => 1 - Canvas.SmoothStep(0.75, 1.0, t));
        return Synth.Finish(b);
    }

    /// <summary>Cash register: a mechanical clunk, then the bright inharmonic "ching".</summary>
    public static byte[] Buy()
    {
        var b = Synth.Buffer(0.32);
        Synth.Mix(b, NoiseBurst(0.06, 131, 900, 0.8, 0.01), 0.6);
        Synth.Strike(b, 0, 220, 0.5, [(1, 1, 0.02), (2.6, 0.4, 0.01)], 0.001);
        (double, double, double)[] ching = [(1, 1, 0.16), (1.51, 0.7, 0.12), (2.37, 0.45, 0.09), (3.9, 0.25, 0.05)];
        Synth.Strike(b, 0.05, 2093, 0.55, ching, 0.001);
        Synth.Strike(b, 0.05, 2637, 0.4, ching, 0.001);
        Synth.Shape(b, t => 1 - Canvas.SmoothStep(0.24, 0.32, t));
        return Synth.Finish(b);
    }

    /// <summary>Daily reward: a shower of high pentatonic bell notes over a soft shimmer.</summary>
    public static byte[] Daily()
    {
        var b = Synth.Buffer(0.8);
        string[] scale = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7", "G7"];
        var rng = new Rng(141);
        for (int i = 0; i < 12; i++)
        {
            // The base index climbs through the scale and the draw adds 0 or 1: i = 4 gives 3 or
            // 4. Min is needed at i = 11, where 8 + 1 would pass the last note. Each pass draws
            // step, time and gain in this order, so reordering the draws changes the sound.
            int step = Math.Min(scale.Length - 1, i * scale.Length / 12 + (int)(rng.NextDouble() * 2));
            double at = i * 0.042 + rng.NextDouble() * 0.01;
            Synth.Strike(b, at, Synth.Midi(Synth.Note(scale[step])), 0.45 + 0.3 * rng.NextDouble(), [(1, 1, 0.2), (2.76, 0.25, 0.08), (5.4, 0.1, 0.04)], 0.001);
        }
        var shimmer = Synth.Noise(b.Length, 142);
        Synth.HighPass(shimmer, 7000);
        // Swells to 0.12 at 0.35 s and is back at zero from 0.7 s on.
        Synth.Shape(shimmer, t => 0.12 * Math.Sin(Math.PI * Math.Min(1, t / 0.7)));
        Synth.Mix(b, shimmer);
        Synth.Shape(b, t => 1 - Canvas.SmoothStep(0.6, 0.8, t));
        return Synth.Finish(b);
    }
}
