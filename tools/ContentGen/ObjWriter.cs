/*
 * Turns a mesh into the ASCII bytes of an OBJ file. Write passes each vertex through three pools,
 * which return an index for each formatted line, then prints the pools in order of first use and
 * the triangles as references into them. The text itself is the key, so values that format alike
 * share one entry.
 */
using System.Globalization;
using System.Text;

namespace Tumble.ContentGen;

/// <summary>
/// Writes a mesh as Wavefront OBJ: v / vt / vn pools (deduplicated after rounding) and
/// triangles as "f p/t/n" with 1-based indices.
/// </summary>
public static class ObjWriter
{
    public static byte[] Write(MeshBuilder mesh, string comment)
    {
        var positions = new Pool();
        var uvs = new Pool();
        var normals = new Pool();
        // Maps a mesh vertex index to its three pool indices, which drift apart because each pool
        // merges duplicates separately.
        var corner = new (int P, int T, int N)[mesh.Vertices.Count];
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            var v = mesh.Vertices[i];
            corner[i] = (
                positions.Index($"v {F(v.Position.X)} {F(v.Position.Y)} {F(v.Position.Z)}"),
                uvs.Index($"vt {F(v.U)} {F(v.V)}"),
                normals.Index($"vn {F(v.Normal.X, 5)} {F(v.Normal.Y, 5)} {F(v.Normal.Z, 5)}"));
        }

        var sb = new StringBuilder();
        // Prefixing each piece keeps a multi-line comment from spilling into the data.
        foreach (var line in comment.Split('\n'))
            sb.Append("# ").Append(line).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"# {mesh.Triangles.Count} triangles\n");
        foreach (var l in positions.Lines)
            sb.Append(l).Append('\n');
        foreach (var l in uvs.Lines)
            sb.Append(l).Append('\n');
        foreach (var l in normals.Lines)
            sb.Append(l).Append('\n');
        foreach (var (a, b, c) in mesh.Triangles)
            sb.Append("f ").Append(Corner(corner[a])).Append(' ').Append(Corner(corner[b])).Append(' ').Append(Corner(corner[c])).Append('\n');
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Pool indices start at 0, so (0, 2, 1) prints as "1/3/2".
    /// </summary>
    private static string Corner((int P, int T, int N) c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.P + 1}/{c.T + 1}/{c.N + 1}");

    /// <summary>
    /// Trailing zeros are dropped, so 0.50 prints as "0.5". With six decimals, -0.0000001 rounds to
    /// negative zero, and folding "-0" into "0" lets both share a pool entry.
    /// </summary>
    private static string F(double x, int decimals = 6)
    {
        string s = Math.Round(x, decimals, MidpointRounding.AwayFromZero).ToString("0." + new string('#', decimals), CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    private sealed class Pool
    {
        public readonly List<string> Lines = [];
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

        /// <summary>
        /// A new line takes the current count as its index, so stored indices match positions in
        /// Lines.
        /// </summary>
        public int Index(string line)
        {
            if (!_index.TryGetValue(line, out int i))
            {
                i = Lines.Count;
                Lines.Add(line);
                _index.Add(line, i);
            }
            return i;
        }
    }
}
