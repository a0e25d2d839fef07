using System.Globalization;
using System.Numerics;

namespace Tumble.Stage;

/// <summary>An integer board cell: x the column, y the row. Also carries the die's start faces.</summary>
public sealed class iVector2
{
    private readonly int[] data = new int[2];

    public iVector2(int x, int y)
    {
        data[0] = x;
        data[1] = y;
    }

    public iVector2(float x, float y) : this(Round(x), Round(y)) { }

    /// <summary>From a world position or direction: x from v.X, y from v.Z; the height is ignored.</summary>
    public iVector2(Vector3 v) : this(Round(v.X), Round(v.Z)) { }

    public iVector2(iVector2 other) : this(other.x, other.y) { }

    /// <summary>Takes the other cell's value in place, so a per-frame path needs no new cell.</summary>
    public void Set(iVector2 other)
    {
        x = other.x;
        y = other.y;
    }

    /// <summary>Takes the cell of a world position in place, rounded as the <see cref="Vector3"/> constructor does.</summary>
    public void Set(Vector3 v)
    {
        x = Round(v.X);
        y = Round(v.Z);
    }

    public int x { get => data[0]; set => data[0] = value; }
    public int y { get => data[1]; set => data[1] = value; }

    public int this[int index]
    {
        get => index is 0 or 1 ? data[index] : throw new IndexOutOfRangeException();
        set
        {
            if (index is not (0 or 1)) throw new IndexOutOfRangeException();
            data[index] = value;
        }
    }

    public static iVector2 operator +(iVector2 l, iVector2 r) => new(l.x + r.x, l.y + r.y);
    public static bool operator ==(iVector2 l, iVector2 r) => l.x == r.x && l.y == r.y;
    public static bool operator !=(iVector2 l, iVector2 r) => !(l == r);

    public override bool Equals(object? obj) => obj is iVector2 v && this == v;
    public override int GetHashCode() => x ^ y;
    // The same text on every machine: a culture may write its own minus sign or add direction marks.
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x},{y}");

    /// <summary>Nearest integer, ties to the even one, computed in double precision.</summary>
    public static int Round(double value)
    {
        double integer = Math.Truncate(value), fraction = value - integer;
        if (value >= 0)
        {
            if (fraction == 0.5) return (int)(integer + (((long)integer & 1) == 1 ? 1 : 0));
            return (int)Math.Floor(value + 0.5);
        }
        if (fraction == -0.5) return (int)(integer - (((long)integer & 1) != 0 ? 1 : 0));
        return (int)Math.Ceiling(value - 0.5);
    }
}
