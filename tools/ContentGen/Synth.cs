namespace Tumble.ContentGen;

/// <summary>Small synthesis toolkit: every sound is built from sines, filtered noise and envelopes.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static double[] Buffer(double seconds, int rate = Rate) => new double[(int)Math.Round(seconds * rate)];

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>Note name like "C5", "F#4", "Bb3" to a MIDI number.</summary>
    public static int Note(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A..G
        int n = steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        if (name[i] == '#') { n++; i++; }
        else if (name[i] == 'b') { n--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return n + 12 * (octave + 1);
    }

    /// <summary>Percussive envelope: linear attack, exponential decay with time constant tau.</summary>
    public static double Perc(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>
    /// A struck or plucked partial set: sum of sines at freq * ratio with their own amplitude and
    /// decay, added at start (seconds). With wrap, samples past the end continue from the start,
    /// which is how looping music stays seamless.
    /// </summary>
    public static void Strike(double[] buf, double start, double freq, double gain, (double Ratio, double Amp, double Tau)[] partials,
        double attack = 0.002, double glide = 0, int rate = Rate, bool wrap = false, double length = double.MaxValue)
    {
        double longest = partials.Max(p => p.Tau);
        int n = (int)(Math.Min(longest * 7, length + 0.05) * rate);
        int s0 = (int)Math.Round(start * rate);
        var phase = new double[partials.Length];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            // glide bends the pitch from freq * (1 + glide) down to freq within ~20 ms.
            double f = freq * (1 + glide * Math.Exp(-t / 0.02));
            double cut = t > length ? Math.Exp(-(t - length) / 0.03) : 1;
            double v = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                var p = partials[k];
                phase[k] += 2 * Math.PI * f * p.Ratio / rate;
                if (f * p.Ratio < rate * 0.45)
                    v += p.Amp * Math.Sin(phase[k]) * Perc(t, attack, p.Tau);
            }
            int at = s0 + i;
            if (wrap)
                at %= buf.Length;
            else if (at >= buf.Length)
                break;
            buf[at] += gain * v * cut;
        }
    }

    /// <summary>White noise from a seeded generator.</summary>
    public static double[] Noise(int length, ulong seed)
    {
        var rng = new Rng(seed);
        var n = new double[length];
        for (int i = 0; i < length; i++)
            n[i] = rng.NextSigned();
        return n;
    }

    /// <summary>RBJ biquad band-pass (constant peak gain), in place.</summary>
    public static void BandPass(double[] x, double centre, double q, int rate = Rate)
    {
        double w = 2 * Math.PI * centre / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        double a0 = 1 + alpha;
        Biquad(x, alpha / a0, 0, -alpha / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public static void LowPass(double[] x, double cutoff, double q = 0.707, int rate = Rate)
    {
        double w = 2 * Math.PI * cutoff / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        double a0 = 1 + alpha;
        Biquad(x, (1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public static void HighPass(double[] x, double cutoff, double q = 0.707, int rate = Rate)
    {
        double w = 2 * Math.PI * cutoff / rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w);
        double a0 = 1 + alpha;
        Biquad(x, (1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static void Biquad(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, y);
            x[i] = y;
        }
    }

    /// <summary>Adds src scaled by gain into dst starting at a time offset.</summary>
    public static void Mix(double[] dst, double[] src, double gain = 1, double start = 0, int rate = Rate)
    {
        int o = (int)Math.Round(start * rate);
        for (int i = 0; i < src.Length && o + i < dst.Length; i++)
            dst[o + i] += src[i] * gain;
    }

    /// <summary>Multiplies by an envelope given as a function of time.</summary>
    public static void Shape(double[] x, Func<double, double> env, int rate = Rate)
    {
        for (int i = 0; i < x.Length; i++)
            x[i] *= env((double)i / rate);
    }

    /// <summary>Scales so the largest sample sits at the given level in dBFS.</summary>
    public static void Normalize(double[] x, double peakDb)
    {
        double peak = x.Max(Math.Abs);
        if (peak <= 0)
            return;
        double k = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < x.Length; i++)
            x[i] *= k;
    }

    /// <summary>Short raised-cosine fades so the file starts and ends at silence without clicks.</summary>
    public static void Fade(double[] x, double inSeconds, double outSeconds, int rate = Rate)
    {
        int ni = (int)(inSeconds * rate), no = (int)(outSeconds * rate);
        for (int i = 0; i < ni && i < x.Length; i++)
            x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / ni);
        for (int i = 0; i < no && i < x.Length; i++)
            x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / no);
    }

    /// <summary>Effects finish at -3 dBFS with a few milliseconds of fade at each end.</summary>
    public static byte[] Finish(double[] x)
    {
        Fade(x, 0.002, 0.006);
        Normalize(x, -3);
        return Wav.EncodeMono16(x, Rate);
    }
}
