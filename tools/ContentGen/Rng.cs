namespace Tumble.ContentGen;

/// <summary>SplitMix64: tiny, fast and fully reproducible, unlike System.Random across runtimes.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextU64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1ul << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2 - 1;

    /// <summary>Stateless hash of integer coordinates to [0, 1), for lattice noise.</summary>
    public static double Hash(int x, int y, ulong seed)
    {
        ulong z = seed ^ ((ulong)(uint)x * 0x9E3779B97F4A7C15ul) ^ ((ulong)(uint)y * 0xC2B2AE3D27D4EB4Ful);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1ul << 53));
    }

    /// <summary>Smooth value noise in [0, 1) on a lattice of the given period (tiles seamlessly).</summary>
    public static double ValueNoise(double x, double y, int period, ulong seed)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double tx = x - x0, ty = y - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        double H(int i, int j) => Hash(Mod(i, period), Mod(j, period), seed);
        double a = H(x0, y0), b = H(x0 + 1, y0), c = H(x0, y0 + 1), d = H(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
