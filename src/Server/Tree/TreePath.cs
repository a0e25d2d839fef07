using System.Diagnostics.CodeAnalysis;

namespace Tumble.Server.Tree;

/// <summary>A node path of the tree: up to eight segments of [A-Za-z0-9_-], one to 64 characters each.</summary>
public sealed class TreePath : IEquatable<TreePath>
{
    public const int MaxDepth = 8;
    public const int MaxSegmentLength = 64;

    public static readonly TreePath Root = new([]);

    private TreePath(string[] segments)
    {
        Segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments { get; }
    /// <summary>Segments joined by '/', empty for the root; the form the database stores.</summary>
    public string Text { get; }
    public int Depth => Segments.Count;

    /// <summary>Reads "a/b/c" (no leading or trailing slash; empty is the root).</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out TreePath? path)
    {
        path = null;
        if (string.IsNullOrEmpty(text))
        {
            path = Root;
            return true;
        }
        var segments = text.Split('/');
        if (segments.Length > MaxDepth) return false;
        foreach (var segment in segments)
            if (!IsSegment(segment)) return false;
        path = new TreePath(segments);
        return true;
    }

    public static TreePath FromStored(string text) =>
        TryParse(text, out var path) ? path : throw new InvalidDataException($"stored path '{text}' is not a tree path");

    public static bool IsSegment(string segment)
    {
        if (segment.Length is 0 or > MaxSegmentLength) return false;
        foreach (char c in segment)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>True when this path is <paramref name="other"/> or lies above it.</summary>
    public bool Contains(TreePath other)
    {
        if (other.Depth < Depth) return false;
        for (int i = 0; i < Depth; i++)
            if (Segments[i] != other.Segments[i]) return false;
        return true;
    }

    /// <summary>The segments of <paramref name="inner"/> below this path; this path must contain it.</summary>
    public IEnumerable<string> Below(TreePath inner) => inner.Segments.Skip(Depth);

    /// <summary>Every path strictly above this one, the root first.</summary>
    public IEnumerable<TreePath> Ancestors()
    {
        for (int depth = 0; depth < Depth; depth++) yield return new TreePath(Segments.Take(depth).ToArray());
    }

    public bool Equals(TreePath? other) => other is not null && other.Text == Text;
    public override bool Equals(object? obj) => Equals(obj as TreePath);
    public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => "/" + Text;
}
