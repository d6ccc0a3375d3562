/*
 * Turns OBJ text into a MeshData in one pass from top to bottom. Parse collects positions,
 * colours, texture coordinates and normals in lists, and each face line looks up its corners in
 * what those lists hold at that point, so data must precede the faces that use it. FieldReader
 * cuts a line into fields, ParseCorner resolves a corner's indices, and ReadMaterials fills the
 * colour table that usemtl picks from. The current material colour carries over from line to line
 * until the next usemtl. Bad geometry ends the parse with null and a reason, while unreadable
 * material values are passed over.
 */
using System.Globalization;
using System.Numerics;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Wavefront OBJ: <c>v</c> (with an optional r g b after the position), <c>vt</c>, <c>vn</c> and
/// <c>f</c> with any of its index forms, negative indices and polygons (fanned into triangles). Materials,
/// groups and smoothing are ignored. Files are right-handed, so Z is mirrored into the game's
/// coordinates. Every count and index is checked; a file that breaks a rule is refused with the reason.
/// </summary>
public static class ObjParser
{
    /// <summary>
    /// Each triangle is written with three vertices of its own, so this cap of 500,000 keeps the
    /// output within the vertex count MeshData accepts.
    /// </summary>
    public const int MaxTriangles = MeshData.MaxVertices / 3;

    /// <summary>
    /// With no library reader, mtllib lines are skipped, the material table stays empty and each
    /// usemtl resolves to white.
    /// </summary>
    public static MeshData? Parse(string text, string name, out string? error) => Parse(text, name, null, out error);

    /// <summary>
    /// Parses an OBJ whose <c>usemtl</c> colours come from the <c>Kd</c> (and <c>d</c>) of the material
    /// libraries that <paramref name="readLibrary"/> returns by name; an unreadable library leaves faces white.
    /// </summary>
    public static MeshData? Parse(string text, string name, Func<string, string?>? readLibrary, out string? error)
    {
        var materials = new Dictionary<string, Color>(StringComparer.Ordinal);
        var paint = Color.White;
        var positions = new List<Vector3>();
        // Runs parallel to positions: each v line adds one entry to both, so one vertex index
        // serves for either list.
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outColors = new List<Color>();
        var outUvs = new List<Vector2>();
        var anyColor = false;
        var anyUv = false;
        Span<(int V, int T, int N)> corners = stackalloc (int, int, int)[64];
        var lineNumber = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            // Counted before blank and comment lines are skipped, so the number in an error
            // matches the line in a text editor.
            lineNumber++;
            var line = rawLine.Trim();
            if (line.IsEmpty || line[0] == '#')
            {
                continue;
            }

            var fields = new FieldReader(line);
            var keyword = fields.Next();
            if (keyword.SequenceEqual("v"))
            {
                if (positions.Count >= MeshData.MaxVertices)
                {
                    error = $"more than {MeshData.MaxVertices} vertices";
                    return null;
                }

                if (!fields.Floats(3, out var p))
                {
                    error = $"line {lineNumber}: a vertex needs three numbers";
                    return null;
                }

                positions.Add(new Vector3(p.X, p.Y, -p.Z));
                // The reader now stands just past the position. Fewer than three usable numbers
                // here is no error; the vertex becomes white.
                if (fields.Floats(3, out var c))
                {
                    anyColor = true;
                    colors.Add(new Color(Channel(c.X), Channel(c.Y), Channel(c.Z)));
                }
                else
                {
                    colors.Add(Color.White);
                }
            }
            else if (keyword.SequenceEqual("vt"))
            {
                if (uvs.Count >= MeshData.MaxVertices || !fields.Floats(2, out var t))
                {
                    error = $"line {lineNumber}: a texture coordinate needs two numbers";
                    return null;
                }

                // OBJ measures V from the bottom of the image; the flip measures it from the top,
                // so 0.25 becomes 0.75.
                uvs.Add(new Vector2(t.X, 1f - t.Y));
            }
            else if (keyword.SequenceEqual("vn"))
            {
                if (normals.Count >= MeshData.MaxVertices || !fields.Floats(3, out var n))
                {
                    error = $"line {lineNumber}: a normal needs three numbers";
                    return null;
                }

                // Normals need the same Z mirror as positions, or lighting would disagree with the
                // geometry.
                normals.Add(SafeNormal(new Vector3(n.X, n.Y, -n.Z)));
            }
            else if (keyword.SequenceEqual("mtllib") && readLibrary != null)
            {
                // The keyword is six characters long, and all that follows is taken as one name,
                // so a name with spaces stays whole.
                if (readLibrary(line[6..].Trim().ToString()) is { } library)
                {
                    ReadMaterials(library, materials);
                }
            }
            else if (keyword.SequenceEqual("usemtl"))
            {
                paint = materials.TryGetValue(line[6..].Trim().ToString(), out var found) ? found : Color.White;
                // Stays set once any colour other than white is chosen; if nothing sets it, the
                // mesh gets no colour array.
                anyColor |= paint != Color.White;
            }
            else if (keyword.SequenceEqual("f"))
            {
                var count = 0;
                while (fields.Next() is { IsEmpty: false } corner)
                {
                    if (count == corners.Length)
                    {
                        error = $"line {lineNumber}: a face with more than {corners.Length} corners";
                        return null;
                    }

                    // The current list counts are passed because negative indices count back from
                    // this line and later definitions may not be referenced.
                    if (!ParseCorner(corner, positions.Count, uvs.Count, normals.Count, out corners[count], out error))
                    {
                        error = $"line {lineNumber}: {error}";
                        return null;
                    }

                    count++;
                }

                if (count < 3)
                {
                    error = $"line {lineNumber}: a face needs at least three corners";
                    return null;
                }

                // A face of n corners yields n - 2 triangles. With 499,999 already written, a quad
                // would make 500,001 and is refused before anything is added.
                if ((outPositions.Count / 3) + count - 2 > MaxTriangles)
                {
                    error = $"more than {MaxTriangles} triangles";
                    return null;
                }

                // Fans out from corner 0: a quad 0 1 2 3 gives (0, 2, 1) and then (0, 3, 2).
                for (var i = 1; i < count - 1; i++)
                {
                    // Mirroring Z turns the winding around; c before b turns it back.
                    var (a, b, c) = (corners[0], corners[i + 1], corners[i]);
                    var pa = positions[a.V];
                    var pb = positions[b.V];
                    var pc = positions[c.V];
                    // Flat normal for corners that name none, computed from the mirrored positions
                    // in the swapped order so that it points out of the triangle's front.
                    var face = SafeNormal(Vector3.Cross(pb - pa, pc - pa));
                    foreach (var k in (ReadOnlySpan<(int V, int T, int N)>)[a, b, c])
                    {
                        outPositions.Add(positions[k.V]);
                        outNormals.Add(k.N >= 0 ? normals[k.N] : face);
                        outColors.Add(colors[k.V] * paint);
                        anyUv |= k.T >= 0;
                        // The list must stay as long as the positions, so a corner without
                        // coordinates still adds a zero pair.
                        outUvs.Add(k.T >= 0 ? uvs[k.T] : Vector2.Zero);
                    }
                }
            }
        }

        if (outPositions.Count == 0)
        {
            error = "no faces";
            return null;
        }

        var indices = new int[outPositions.Count];
        // Vertices are not shared between triangles, so the indices simply count up.
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
        }

        error = null;
        return new MeshData(name, [.. outPositions], [.. outNormals], indices, anyColor ? [.. outColors] : null, anyUv ? [.. outUvs] : null);
    }

    /// <summary>The diffuse colour and opacity of each <c>newmtl</c> of a material library.</summary>
    private static void ReadMaterials(string library, Dictionary<string, Color> materials)
    {
        string? current = null;
        foreach (var raw in library.AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            var fields = new FieldReader(line);
            var keyword = fields.Next();
            if (keyword.SequenceEqual("newmtl"))
            {
                current = line[6..].Trim().ToString();
                // Past the cap a new name is not stored, so the lookup below fails for it, its Kd
                // and d lines are ignored, and faces using it turn white.
                if (materials.Count < 4096)
                {
                    materials[current] = Color.White;
                }
            }
            else if (current != null && materials.TryGetValue(current, out var color))
            {
                if (keyword.SequenceEqual("Kd") && fields.Floats(3, out var kd))
                {
                    // Kd keeps the alpha and d keeps the colour, so the two may come in either
                    // order.
                    materials[current] = new Color(Channel(kd.X), Channel(kd.Y), Channel(kd.Z), color.A);
                }
                else if (keyword.SequenceEqual("d") && fields.Floats(1, out var d))
                {
                    materials[current] = color with { A = Channel(d.X) };
                }
            }
        }
    }

    /// <summary>
    /// Resolves one corner to zero-based indices, with -1 for a part left out. With 8 vertices and
    /// 2 normals, "3//-1" gives (2, -1, 1).
    /// </summary>
    private static bool ParseCorner(ReadOnlySpan<char> text, int vertexCount, int uvCount, int normalCount, out (int V, int T, int N) corner, out string? error)
    {
        corner = (-1, -1, -1);
        Span<int> parts = [-1, -1, -1];
        var field = 0;
        foreach (var range in text.Split('/'))
        {
            if (field == 3)
            {
                error = $"corner '{text}' has too many parts";
                return false;
            }

            var piece = text[range];
            if (!piece.IsEmpty)
            {
                var count = field switch
                {
                    0 => vertexCount,
                    1 => uvCount,
                    _ => normalCount,
                };
                // OBJ counts from 1, so 0 is refused along with text that does not parse or
                // overflows an int.
                if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index) || index == 0)
                {
                    error = $"corner '{text}' is not an index";
                    return false;
                }

                // With 8 defined, 8 and -1 both give 7, and -8 gives 0; 9 and -9 fall outside and
                // are refused by the next check.
                var resolved = index > 0 ? index - 1 : count + index;
                if (resolved < 0 || resolved >= count)
                {
                    error = $"corner '{text}' refers past the {count} defined so far";
                    return false;
                }

                parts[field] = resolved;
            }
            else if (field == 0)
            {
                error = $"corner '{text}' has no vertex";
                return false;
            }

            field++;
        }

        corner = (parts[0], parts[1], parts[2]);
        error = null;
        return true;
    }

    /// <summary>
    /// Falls back to straight up when the length is nearly zero or not finite, as for a triangle
    /// with no area, so no NaN reaches the mesh.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n)
    {
        var length = n.Length();
        return length > 1e-12f && float.IsFinite(length) ? n / length : Vector3.UnitY;
    }

    /// <summary>
    /// Clamps before the cast so that out-of-range values saturate instead of wrapping: 0.5 gives
    /// 128, 1.5 gives 255 and -0.2 gives 0.
    /// </summary>
    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    /// <summary>
    /// Reads slices of the line without allocating strings. Each read moves the position forward,
    /// so the order of calls decides which field is returned.
    /// </summary>
    private ref struct FieldReader(ReadOnlySpan<char> line)
    {
        private ReadOnlySpan<char> rest = line;

        /// <summary>
        /// Returns an empty span once the line is used up, which is what ends the corner loop and
        /// makes Floats fail.
        /// </summary>
        public ReadOnlySpan<char> Next()
        {
            rest = rest.TrimStart();
            var end = rest.IndexOfAny(' ', '\t');
            var field = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[end..];
            return field;
        }

        /// <summary>
        /// Takes a count of at most 3, the size of its buffer. On failure the fields already read
        /// stay consumed, and callers use just the components they asked for.
        /// </summary>
        public bool Floats(int count, out Vector3 value)
        {
            value = default;
            Span<float> f = stackalloc float[3];
            for (var i = 0; i < count; i++)
            {
                var text = Next();
                // TryParse accepts NaN and infinity, hence the finite test; the limit of one
                // million keeps the squares and cross products of positions within float range.
                if (text.IsEmpty || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]) || MathF.Abs(f[i]) > 1e6f)
                {
                    return false;
                }
            }

            value = new Vector3(f[0], f[1], f[2]);
            return true;
        }
    }
}
