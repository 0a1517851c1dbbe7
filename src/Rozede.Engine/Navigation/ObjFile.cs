/*
 * Converts between OBJ text and triangle lists, in which three consecutive 0-based indices into
 * the vertex list make one triangle. The text counts vertices from 1, so reading and writing shift
 * indices in opposite directions. Both directions use the invariant culture, so a decimal comma in
 * the system's locale changes nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Rozede.Engine.Navigation;

/// <summary>Triangles from and to Wavefront OBJ text (Y up; positions and faces only).</summary>
public static class ObjFile
{
    /// <summary>Reads <c>v</c> and <c>f</c> lines; polygons are fanned into triangles, negative indices count from the end.</summary>
    public static (List<Vector3> vertices, List<int> indices) Read(string path)
    {
        var (v, i, _) = ReadGroups(path);
        return (v, i);
    }

    /// <summary>As <see cref="Read"/>, with each triangle's object or group (<c>o</c>/<c>g</c> lines, counted from 0; −1 before any).</summary>
    public static (List<Vector3> vertices, List<int> indices, List<int> groups) ReadGroups(string path)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        var groups = new List<int>();
        int group = -1;
        int lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.AsSpan().Trim();
            if (line.Length < 2 || line[0] == '#') continue;
            var parts = line.ToString().Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                // Names are ignored and both keywords advance the same counter, so an "o" line
                // followed directly by a "g" line moves it by two.
                if (parts[0] == "o" || parts[0] == "g") group++;
                else if (parts[0] == "v")
                    v.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3])));
                else if (parts[0] == "f")
                {
                    var face = new int[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++)
                    {
                        var s = parts[i];
                        int slash = s.IndexOf('/');
                        int n = int.Parse(slash < 0 ? s : s[..slash], CultureInfo.InvariantCulture);
                        // Negative indices are relative to the vertices read so far: with 8 read,
                        // -1 gives 7, while 3 gives 2.
                        face[i - 1] = n < 0 ? v.Count + n : n - 1;
                        // The cast turns negative results into huge values, so one comparison
                        // rejects both ends; index 0 becomes -1 and fails here. A face must
                        // therefore follow its vertices.
                        if ((uint)face[i - 1] >= v.Count) throw new FormatException($"vertex {n} does not exist");
                    }
                    // Corners 0 1 2 3 give triangles (0,1,2) and (0,2,3); a face with fewer than
                    // three corners adds none.
                    for (int i = 2; i < face.Length; i++) { idx.Add(face[0]); idx.Add(face[i - 1]); idx.Add(face[i]); groups.Add(group); }
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                // A line with too few fields arrives here as IndexOutOfRangeException, so callers
                // see one exception type with path and line.
                throw new FormatException($"{path}:{lineNo}: {e.Message}", e);
            }
        }
        return (v, idx, groups);
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <param name="pieces">Optional, one per triangle: a new object (<c>o pieceN</c>) starts wherever it changes.</param>
    public static void Write(string path, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, string comment = null, IReadOnlyList<int> pieces = null)
    {
        var sb = new StringBuilder();
        if (comment != null) foreach (var l in comment.Split('\n')) sb.Append("# ").Append(l).Append('\n');
        foreach (var p in vertices)
            sb.Append(CultureInfo.InvariantCulture, $"v {p.X:R} {p.Y:R} {p.Z:R}\n");
        // Objects are numbered by change, not by piece value: pieces 5, 5, 2, 5 write piece0,
        // piece1 and piece2.
        int last = int.MinValue, count = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            if (pieces != null && pieces[i / 3] != last) { last = pieces[i / 3]; sb.Append(CultureInfo.InvariantCulture, $"o piece{count++}\n"); }
            sb.Append(CultureInfo.InvariantCulture, $"f {indices[i] + 1} {indices[i + 1] + 1} {indices[i + 2] + 1}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
