/*
 * Builds one Mesh from model text in a single pass over its lines. Read gathers positions, texture
 * coordinates and normals in the order they appear, and a face resolves its references against
 * what has been gathered so far, so data must come before the faces that use it. A MeshBuilder
 * made for each call turns references into shared vertices and faces into triangles, then fills in
 * normals once all the triangles are known. Bad input ends the read with an InvalidDataException.
 */
using System.Globalization;
using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// Reads Wavefront OBJ text: v, vt, vn and f (triangles and convex polygons, fanned; indices from 1,
/// negative ones counted back from the latest). One mesh vertex per distinct v/vt/vn triple. UVs are
/// flipped to image convention (v = 0 at the top of the image). Vertices without a normal get the
/// average of their faces' normals. Other statements (o, g, s, usemtl, mtllib…) are ignored.
/// </summary>
internal static class ObjReader
{
    /// <summary>
    /// Lines are split on '\n' alone, so '\r' must count as a separator here; otherwise the last
    /// field of a CRLF line would keep it and its index would not parse.
    /// </summary>
    private static readonly char[] Whitespace = [' ', '\t', '\r'];

    public static Mesh Read(string name, string text)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var builder = new MeshBuilder();
        var face = new List<int>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int comment = line.IndexOf('#');
            if (comment >= 0) line = line[..comment];
            var parts = line.Split(Whitespace, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            try
            {
                switch (parts[0])
                {
                    case "v":
                        positions.Add(new Vector3(Number(parts, 1), Number(parts, 2), Number(parts, 3)));
                        break;
                    case "vt":
                        // "vt 0.25 0.75" is stored as (0.25, 0.25). A missing second number counts
                        // as 0 and is stored as 1.
                        uvs.Add(new Vector2(Number(parts, 1), 1f - (parts.Length > 2 ? Number(parts, 2) : 0f)));
                        break;
                    case "vn":
                        normals.Add(new Vector3(Number(parts, 1), Number(parts, 2), Number(parts, 3)));
                        break;
                    case "f":
                        // parts[0] is the keyword, so four parts make three corners.
                        if (parts.Length < 4) throw new InvalidDataException("a face needs at least three vertices");
                        face.Clear();
                        for (int k = 1; k < parts.Length; k++) face.Add(builder.Vertex(parts[k], positions, uvs, normals));
                        builder.Fan(face);
                        break;
                }
            }
            catch (InvalidDataException e)
            {
                // Rethrown to add the line, counted from 1. The "no faces" error from Build is
                // raised outside this try and carries no line number.
                throw new InvalidDataException($"line {n + 1}: {e.Message}");
            }
        }
        return builder.Build(name);
    }

    private static float Number(string[] parts, int index)
    {
        // The index doubles as the count of numbers needed: "v 1 2" fails at index 3 with "'v'
        // needs 3 numbers".
        if (index >= parts.Length) throw new InvalidDataException($"'{parts[0]}' needs {index} numbers");
        // The invariant culture keeps '.' as the decimal point on every machine. TryParse accepts
        // "NaN" and infinities, so finiteness is checked separately.
        if (!float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new InvalidDataException($"'{parts[index]}' is not a number");
        return value;
    }

    private sealed class MeshBuilder
    {
        /// <summary>
        /// Keyed by resolved indices from 0, with -1 for an absent part, so with 8 positions
        /// defined "8" and "-1" find the same vertex.
        /// </summary>
        private readonly Dictionary<(int V, int T, int N), int> _lookup = new();
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Vector3> _normals = new();
        /// <summary>
        /// Parallel to the position, UV and normal lists: Vertex adds to all four together, so one
        /// index fits each of them.
        /// </summary>
        private readonly List<bool> _normalGiven = new();
        private readonly List<int> _indices = new();

        /// <summary>The mesh vertex for one "v/vt/vn" reference, made on first use.</summary>
        public int Vertex(string reference, List<Vector3> positions, List<Vector2> uvs, List<Vector3> normals)
        {
            var fields = reference.Split('/');
            if (fields.Length > 3) throw new InvalidDataException($"'{reference}' is not a face vertex");
            int v = Index(fields[0], positions.Count, reference);
            // Texture and normal may be left out or empty: "3//2" gives v = 2, t = -1, n = 1. The
            // position has no such check, so an empty one fails as a bad index.
            int t = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], uvs.Count, reference) : -1;
            int n = fields.Length > 2 && fields[2].Length > 0 ? Index(fields[2], normals.Count, reference) : -1;
            if (_lookup.TryGetValue((v, t, n), out int existing)) return existing;
            int index = _positions.Count;
            _positions.Add(positions[v]);
            _uvs.Add(t >= 0 ? uvs[t] : Vector2.Zero);
            // Zero is the starting sum for FillMissingNormals. The flag added below tells it apart
            // from a zero normal that the text itself supplied.
            _normals.Add(n >= 0 ? normals[n] : Vector3.Zero);
            _normalGiven.Add(n >= 0);
            _lookup.Add((v, t, n), index);
            return index;
        }

        public void Fan(List<int> face)
        {
            // Corners a, b, c, d give the triangles a-b-c and a-c-d, which keep the winding of the
            // face; n corners give n - 2 triangles.
            for (int k = 1; k + 1 < face.Count; k++)
            {
                _indices.Add(face[0]);
                _indices.Add(face[k]);
                _indices.Add(face[k + 1]);
            }
        }

        public Mesh Build(string name)
        {
            if (_indices.Count == 0) throw new InvalidDataException("no faces");
            FillMissingNormals();
            return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
        }

        /// <summary>
        /// Sums the normals of the triangles around each vertex lacking one, then scales the sum to
        /// unit length. Corners at one position with different texture coordinates are separate
        /// vertices, so each sums only its own triangles.
        /// </summary>
        private void FillMissingNormals()
        {
            if (!_normalGiven.Contains(false)) return;
            for (int i = 0; i < _indices.Count; i += 3)
            {
                int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
                // Not normalised, so larger faces weigh more.
                var faceNormal = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                foreach (int vertex in (ReadOnlySpan<int>)[a, b, c])
                    if (!_normalGiven[vertex]) _normals[vertex] += faceNormal;
            }
            // A sum of zero, as from triangles without area, is left alone because normalising it
            // would give NaN.
            for (int i = 0; i < _normals.Count; i++)
                if (!_normalGiven[i] && _normals[i] != Vector3.Zero) _normals[i] = Vector3.Normalize(_normals[i]);
        }

        private static int Index(string field, int count, string reference)
        {
            if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) || index == 0)
                throw new InvalidDataException($"'{reference}' has a bad index");
            // With 8 entries defined, 1 becomes 0 and -1 becomes 7, while 9 and -9 become 8 and -1
            // and are rejected below.
            int resolved = index > 0 ? index - 1 : count + index;
            if (resolved < 0 || resolved >= count) throw new InvalidDataException($"'{reference}' refers past the {count} defined");
            return resolved;
        }
    }
}
