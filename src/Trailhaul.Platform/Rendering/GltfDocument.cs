/*
 * Turns the scene of a parsed glTF document into one set of triangle lists. GltfParser.Parse
 * creates a GltfReader and a GltfOutput, calls Walk once, and then calls Build on the output if it
 * holds vertices. Walk descends through the nodes carrying a world matrix, and Mesh reads each
 * triangle primitive, checks it, and appends it in the game's mirrored-Z coordinates. Raw numbers
 * come through View, which resolves accessor, bufferView and buffer into a GltfView that decodes
 * single elements. Malformed input is reported by throwing, mostly InvalidDataException, which
 * Parse turns into its error text.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Trailhaul.Platform.Rendering;

/// <summary>The triangles gathered from every primitive the scene places.</summary>
internal sealed class GltfOutput
{
    /// <summary>
    /// Positions, Normals, Colors and Uvs run in parallel: entry i of each describes vertex i. Mesh
    /// adds to all four for every vertex, with filler where the primitive lacks an attribute, so
    /// the lists stay equally long.
    /// </summary>
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Color> Colors { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    /// <summary>
    /// Three entries per triangle, counted from the start of the whole output and not from the
    /// primitive they came from.
    /// </summary>
    public List<int> Indices { get; } = [];

    /// <summary>
    /// Set once a primitive brings vertex colours or a material colour other than white. While
    /// false, Colors holds only white filler and Build drops it.
    /// </summary>
    public bool AnyColor { get; set; }

    public bool AnyUv { get; set; }

    /// <summary>
    /// Null in place of colours tells consumers the mesh has none of its own; MeshBuilder.Add, for
    /// one, then applies its tint.
    /// </summary>
    public MeshData Build(string name) => new(name, [.. Positions], [.. Normals], [.. Indices], AnyColor ? [.. Colors] : null, AnyUv ? [.. Uvs] : null);
}

/// <summary>Walks a glTF document's scene and reads the accessors it points to, checking each against its buffer.</summary>
internal sealed class GltfReader(JsonElement root, Func<string?, byte[]?> resolve)
{
    /// <summary>
    /// Bounds the recursion in Node. Scene roots have depth 0, so a node at depth 32 is still
    /// accepted and one at 33 is refused.
    /// </summary>
    private const int MaxNodeDepth = 32;

    /// <summary>
    /// Buffers already loaded, by index, so that many accessors share one decode or file read. The
    /// GltfViews read these same arrays, so their contents must not change.
    /// </summary>
    private readonly Dictionary<int, byte[]> buffers = [];
    /// <summary>
    /// The elements refer to the JsonDocument behind root, so the reader is usable only until that
    /// is disposed. Parse finishes the walk within the document's using scope.
    /// </summary>
    private readonly Dictionary<string, JsonElement[]> arrays = new(StringComparer.Ordinal);

    public void Walk(GltfOutput output)
    {
        var nodes = Array("nodes");
        // Shared by all roots of the scene, so a node reached from two different roots is caught
        // as well as one reached twice below the same root.
        var visited = new HashSet<int>();
        if (root.TryGetProperty("scenes", out var scenes) && scenes.ValueKind == JsonValueKind.Array && scenes.GetArrayLength() > 0)
        {
            // A document that has scenes but names no default gets the first one.
            var index = root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
            var scene = Item([.. scenes.EnumerateArray()], index, "scene");
            if (scene.TryGetProperty("nodes", out var top))
            {
                foreach (var n in top.EnumerateArray())
                {
                    Node(nodes, n.GetInt32(), Matrix4x4.Identity, 0, visited, output);
                }
            }

            // A scene that places nothing ends here with an empty output, which Parse reports as
            // "no triangles"; it does not fall back to the loop below.
            return;
        }

        // No scene: every mesh as it stands.
        var meshes = Array("meshes");
        for (var m = 0; m < meshes.Length; m++)
        {
            Mesh(m, Matrix4x4.Identity, output);
        }
    }

    private void Node(JsonElement[] nodes, int index, Matrix4x4 parent, int depth, HashSet<int> visited, GltfOutput output)
    {
        // The visited set also breaks cycles: with 0 the parent of 1 and 1 the parent of 0, the
        // second arrival at 0 fails to add and throws.
        if (depth > MaxNodeDepth || !visited.Add(index))
        {
            throw new InvalidDataException($"node {index} is nested too deep or placed twice");
        }

        var node = Item(nodes, index, "node");
        // Row vectors are transformed from left to right, so the node's own transform applies
        // first and its parent's after it. Swapping the factors would misplace children of rotated
        // or scaled parents.
        var world = LocalMatrix(node) * parent;
        if (node.TryGetProperty("mesh", out var mesh))
        {
            Mesh(mesh.GetInt32(), world, output);
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Node(nodes, child.GetInt32(), world, depth + 1, visited, output);
            }
        }
    }

    private static Matrix4x4 LocalMatrix(JsonElement node)
    {
        // An explicit matrix wins, and translation, rotation and scale are then not read. Without
        // it, each missing part takes its identity value.
        if (node.TryGetProperty("matrix", out var m))
        {
            var f = Floats(m, 16, "matrix");

            // Column-major in the file; System.Numerics multiplies row vectors, so the file's columns are our rows.
            return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        }

        var t = node.TryGetProperty("translation", out var tr) ? Floats(tr, 3, "translation") : [0f, 0f, 0f];
        var r = node.TryGetProperty("rotation", out var ro) ? Floats(ro, 4, "rotation") : [0f, 0f, 0f, 1f];
        var s = node.TryGetProperty("scale", out var sc) ? Floats(sc, 3, "scale") : [1f, 1f, 1f];
        var q = new Quaternion(r[0], r[1], r[2], r[3]);
        // A quaternion of almost zero length has no direction, and normalising it would spread NaN
        // into the matrix, so it counts as no rotation.
        q = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
        // Scale, then rotate, then translate. With scale 2 and translation (5, 0, 0), the point
        // (1, 0, 0) lands at 7 on X; translating first would put it at 12.
        return Matrix4x4.CreateScale(s[0], s[1], s[2]) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
    }

    private void Mesh(int index, Matrix4x4 world, GltfOutput output)
    {
        var mesh = Item(Array("meshes"), index, "mesh");
        // The inverse transpose keeps normals perpendicular under uneven scale. With scale (2, 1,
        // 1), the normal (1, 1, 0) becomes (0.5, 1, 0), still at right angles to the surface
        // direction (1, -1, 0), which became (2, -1, 0). A matrix that flattens has no inverse, so
        // world itself is used.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var flip = world.GetDeterminant() < 0f;
        foreach (var primitive in mesh.GetProperty("primitives").EnumerateArray())
        {
            // Mode 4 is a plain triangle list, also the meaning of a missing mode. Points, lines,
            // strips and fans are skipped without an error.
            if (primitive.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4)
            {
                continue;
            }

            var attributes = primitive.GetProperty("attributes");
            var positions = ReadVec3(attributes.GetProperty("POSITION").GetInt32());
            var count = positions.Length;
            // The limit covers the whole output, not one primitive. This and the checks below run
            // before the primitive's first vertex is appended.
            if (output.Positions.Count + count > MeshData.MaxVertices)
            {
                throw new InvalidDataException($"more than {MeshData.MaxVertices} vertices");
            }

            var normals = attributes.TryGetProperty("NORMAL", out var n) ? ReadVec3(n.GetInt32()) : null;
            var colors = attributes.TryGetProperty("COLOR_0", out var c) ? ReadColors(c.GetInt32()) : null;
            var uvs = attributes.TryGetProperty("TEXCOORD_0", out var t) ? ReadVec2(t.GetInt32()) : null;
            // The vertex loop indexes all these arrays up to count, so a shorter one would fail
            // midway.
            if ((normals != null && normals.Length != count) || (colors != null && colors.Length != count) || (uvs != null && uvs.Length != count))
            {
                throw new InvalidDataException("attributes of one primitive have different counts");
            }

            int[] indices;
            if (primitive.TryGetProperty("indices", out var idx))
            {
                indices = ReadIndices(idx.GetInt32());
                foreach (var i in indices)
                {
                    // As uint, a negative index becomes a huge number, so one comparison rejects
                    // both ends. That includes the -1 GltfView.Int returns for a value too large
                    // for int.
                    if ((uint)i >= (uint)count)
                    {
                        throw new InvalidDataException($"index {i} is outside the primitive's {count} vertices");
                    }
                }
            }
            else
            {
                // Without indices, the vertices form triangles in the order they are stored: six
                // vertices give 0, 1, 2 and 3, 4, 5.
                indices = new int[count];
                for (var i = 0; i < count; i++)
                {
                    indices[i] = i;
                }
            }

            // One accessor may be placed by many nodes; the sum of them is what memory must hold.
            if (output.Indices.Count + (long)indices.Length > MeshData.MaxVertices * 3L)
            {
                throw new InvalidDataException($"more than {MeshData.MaxVertices} triangles");
            }

            // The triangle loop steps by three and reads i + 2, so a leftover index or two would
            // run past the end.
            if (indices.Length % 3 != 0)
            {
                throw new InvalidDataException($"{indices.Length} indices do not make whole triangles");
            }

            var paint = MaterialColor(primitive);
            // Taken before the vertices are added, to shift the primitive's indices: with 24
            // vertices already in the output, its index 2 becomes 26.
            var first = output.Positions.Count;
            for (var i = 0; i < count; i++)
            {
                var p = Vector3.Transform(positions[i], world);
                // Z is mirrored only after the world transform, because the node matrices are in
                // glTF's own coordinates.
                output.Positions.Add(new Vector3(p.X, p.Y, -p.Z));
                output.Colors.Add((colors?[i] ?? Color.White) * paint);
                output.Uvs.Add(uvs?[i] ?? Vector2.Zero);
                if (normals != null)
                {
                    var nn = Vector3.TransformNormal(normals[i], normalMatrix);
                    nn = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                    output.Normals.Add(new Vector3(nn.X, nn.Y, -nn.Z));
                }
                else
                {
                    // Holds the vertex's place until the triangle loop overwrites it with a face
                    // normal; that loop assigns by index and needs the entry to exist.
                    output.Normals.Add(Vector3.Zero);
                }
            }

            output.AnyColor |= colors != null || paint != Color.White;
            output.AnyUv |= uvs != null;
            for (var i = 0; i < indices.Length; i += 3)
            {
                // Mirroring Z reverses the winding; a mirroring node transform reverses it again.
                var (a, b, cc) = flip ? (indices[i], indices[i + 1], indices[i + 2]) : (indices[i], indices[i + 2], indices[i + 1]);
                output.Indices.Add(first + a);
                output.Indices.Add(first + b);
                output.Indices.Add(first + cc);
                if (normals == null)
                {
                    // Flat shading: the last face to touch a vertex names its normal.
                    var (pa, pb, pc) = (output.Positions[first + a], output.Positions[first + b], output.Positions[first + cc]);
                    // Uses the mirrored positions in their final winding, so the normal needs no Z
                    // flip of its own. The order of the cross product matches
                    // MeshBuilder.Triangle.
                    var face = Vector3.Cross(pb - pa, pc - pa);
                    // A triangle with hardly any area has no usable direction, and up is used
                    // instead of dividing by almost zero.
                    face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : Vector3.UnitY;
                    output.Normals[first + a] = output.Normals[first + b] = output.Normals[first + cc] = face;
                }
            }
        }
    }

    /// <summary>The base colour of a primitive's material: how a flat-coloured low-poly model paints its parts.</summary>
    private Color MaterialColor(JsonElement primitive)
    {
        if (!primitive.TryGetProperty("material", out var index))
        {
            return Color.White;
        }

        var material = Item(Array("materials"), index.GetInt32(), "material");
        if (!material.TryGetProperty("pbrMetallicRoughness", out var pbr) || !pbr.TryGetProperty("baseColorFactor", out var factor))
        {
            return Color.White;
        }

        var f = Floats(factor, 4, "baseColorFactor");
        return new Color(Byte(f[0]), Byte(f[1]), Byte(f[2]), Byte(f[3]));
    }

    private Vector3[] ReadVec3(int accessor)
    {
        var view = View(accessor, "VEC3", out var count);
        var result = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var at = view.Element(i);
            var v = new Vector3(view.Float(at, 0), view.Float(at, 1), view.Float(at, 2));
            // One NaN or infinite coordinate would spread through the transform into positions and
            // face normals, so the model is refused here.
            result[i] = float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new InvalidDataException($"accessor {accessor} holds a value that is not a number");
        }

        return result;
    }

    private Vector2[] ReadVec2(int accessor)
    {
        var view = View(accessor, "VEC2", out var count);
        var result = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var at = view.Element(i);
            result[i] = new Vector2(view.Float(at, 0), view.Float(at, 1));
        }

        return result;
    }

    private Color[] ReadColors(int accessor)
    {
        // View demands an exact type, and colours may come with or without alpha, so the type is
        // looked up first. Anything other than VEC4 is requested as VEC3, which makes View reject,
        // say, a SCALAR. Colours without alpha become opaque.
        var type = Item(Array("accessors"), accessor, "accessor").GetProperty("type").GetString();
        var view = View(accessor, type == "VEC4" ? "VEC4" : "VEC3", out var count);
        var result = new Color[count];
        for (var i = 0; i < count; i++)
        {
            var at = view.Element(i);
            result[i] = new Color(Byte(view.Float(at, 0)), Byte(view.Float(at, 1)), Byte(view.Float(at, 2)), type == "VEC4" ? Byte(view.Float(at, 3)) : (byte)255);
        }

        return result;
    }

    private int[] ReadIndices(int accessor)
    {
        var view = View(accessor, "SCALAR", out var count);
        var result = new int[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = view.Int(view.Element(i));
        }

        return result;
    }

    /// <summary>The checked window of bytes an accessor reads.</summary>
    private GltfView View(int accessorIndex, string type, out int count)
    {
        var accessor = Item(Array("accessors"), accessorIndex, "accessor");
        if (accessor.GetProperty("type").GetString() != type)
        {
            throw new InvalidDataException($"accessor {accessorIndex} is not {type}");
        }

        var componentType = accessor.GetProperty("componentType").GetInt32();
        var componentSize = componentType switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw new InvalidDataException($"accessor {accessorIndex} has component type {componentType}"),
        };
        var components = type switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            _ => 4,
        };
        var declared = accessor.GetProperty("count").GetInt64();
        // Checked before the cast to int and before callers size their arrays by count, so a false
        // claim cannot cause a huge allocation.
        if (declared < 0 || declared > MeshData.MaxVertices * 3L)
        {
            throw new InvalidDataException($"accessor {accessorIndex} claims {declared} elements");
        }

        count = (int)declared;
        var viewIndex = accessor.GetProperty("bufferView").GetInt32();
        var view = Item(Array("bufferViews"), viewIndex, "bufferView");
        var bufferIndex = view.GetProperty("buffer").GetInt32();
        var buffer = Buffer(bufferIndex);
        var viewOffset = view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt64() : 0L;
        var viewLength = view.GetProperty("byteLength").GetInt64();
        // Without byteStride the elements are tightly packed: a VEC3 of 4-byte floats advances 12
        // bytes. A larger stride steps over other attributes interleaved with this one.
        var stride = view.TryGetProperty("byteStride", out var st) ? st.GetInt64() : (long)componentSize * components;
        var accessorOffset = accessor.TryGetProperty("byteOffset", out var ao) ? ao.GetInt64() : 0L;
        var elementSize = (long)componentSize * components;
        if (viewOffset < 0 || viewLength < 0 || viewOffset + viewLength > buffer.Length || stride < elementSize || stride > 252 || accessorOffset < 0)
        {
            throw new InvalidDataException($"bufferView {viewIndex} does not fit buffer {bufferIndex} of {buffer.Length} bytes");
        }

        // The last element needs only its own size, not a full stride: 3 elements of 12 bytes at
        // stride 16 end at 2 * 16 + 12 = 44, not 48. An empty accessor reads nothing and is
        // exempt.
        if (count > 0 && accessorOffset + ((count - 1) * stride) + elementSize > viewLength)
        {
            throw new InvalidDataException($"accessor {accessorIndex} reads past the end of bufferView {viewIndex}");
        }

        var normalized = accessor.TryGetProperty("normalized", out var nz) && nz.GetBoolean();
        // Both offsets merge into one start within the buffer; the view's bytes are not copied
        // out.
        return new GltfView(buffer, (int)(viewOffset + accessorOffset), (int)stride, componentType, componentSize, normalized);
    }

    private byte[] Buffer(int index)
    {
        if (buffers.TryGetValue(index, out var cached))
        {
            return cached;
        }

        var buffer = Item(Array("buffers"), index, "buffer");
        var uri = buffer.TryGetProperty("uri", out var u) ? u.GetString() : null;
        byte[]? bytes;
        if (uri != null && uri.StartsWith("data:", StringComparison.Ordinal))
        {
            var comma = uri.IndexOf(',', StringComparison.Ordinal);
            // The part before the comma must end in ";base64", as in
            // "data:application/octet-stream;base64,". A media type in front of it is not
            // examined.
            if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"buffer {index} has a data address that is not base64");
            }

            try
            {
                bytes = Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"buffer {index} has broken base64");
            }
        }
        else
        {
            // A missing uri is passed on as null, for which ParseGlb supplies its binary chunk and
            // ParseGltf supplies nothing.
            bytes = resolve(uri);
        }

        if (bytes == null)
        {
            throw new InvalidDataException($"buffer {index} ({uri ?? "the glb's own"}) cannot be read");
        }

        var declared = buffer.GetProperty("byteLength").GetInt64();
        // Only a shortfall is an error. More bytes than declared are accepted, as a .glb chunk may
        // end in padding.
        if (declared > bytes.Length)
        {
            throw new InvalidDataException($"buffer {index} is truncated: {bytes.Length} of {declared} bytes");
        }

        buffers[index] = bytes;
        return bytes;
    }

    /// <summary>A top-level array, read into memory once: indexing a JSON array walks it from the start.</summary>
    private JsonElement[] Array(string name)
    {
        if (!arrays.TryGetValue(name, out var items))
        {
            // A missing array, or a value of another kind, becomes an empty list, so a later
            // reference into it fails in Item with a message naming the index.
            items = root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array ? [.. list.EnumerateArray()] : [];
            arrays[name] = items;
        }

        return items;
    }

    /// <summary>
    /// Reports a bad reference as InvalidDataException, which Parse catches; a plain array access
    /// would throw IndexOutOfRangeException, which it does not.
    /// </summary>
    private static JsonElement Item(JsonElement[] list, int index, string what) =>
        index >= 0 && index < list.Length ? list[index] : throw new InvalidDataException($"{what} {index} does not exist");

    private static float[] Floats(JsonElement array, int count, string what)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != count)
        {
            throw new InvalidDataException($"{what} needs {count} numbers");
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = array[i].GetSingle();
            // A JSON number beyond the range of float, such as 1e39, is read as infinity rather
            // than refused, so it is caught here.
            if (!float.IsFinite(result[i]))
            {
                throw new InvalidDataException($"{what} holds a value that is not a number");
            }
        }

        return result;
    }

    /// <summary>
    /// Maps 0..1 to 0..255, rounding to nearest and clamping the rest: 0.5 gives 128, and 1.2 gives
    /// 306, cut to 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>The checked bytes of one accessor, read element by element.</summary>
internal readonly struct GltfView(byte[] data, int start, int stride, int componentType, int componentSize, bool normalized)
{
    /// <summary>
    /// Returns a byte offset into the data, which is what Float and Int take as element. With start
    /// 100 and stride 16, element 3 is at 148, and its second 4-byte component at 152.
    /// </summary>
    public int Element(int index) => start + (index * stride);

    public float Float(int element, int component)
    {
        var at = data.AsSpan(element + (component * componentSize));
        // Signed values reach one step further down than up: -128 / 127 is about -1.008, which
        // Math.Max brings back to -1.
        return componentType switch
        {
            5126 => BinaryPrimitives.ReadSingleLittleEndian(at),
            5121 => at[0] / 255f,
            5123 => BinaryPrimitives.ReadUInt16LittleEndian(at) / (normalized ? 65535f : 1f),
            5120 => Math.Max((sbyte)at[0] / 127f, -1f),
            5122 => Math.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / (normalized ? 32767f : 1f), -1f),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
        };
    }

    /// <summary>
    /// Accepts only the unsigned types. A 32-bit value above int.MaxValue comes back as -1, so that
    /// the range check in Mesh refuses it instead of a wrapped number slipping through.
    /// </summary>
    public int Int(int element)
    {
        var at = data.AsSpan(element);
        return componentType switch
        {
            5121 => at[0],
            5123 => BinaryPrimitives.ReadUInt16LittleEndian(at),
            5125 => BinaryPrimitives.ReadUInt32LittleEndian(at) > int.MaxValue ? -1 : (int)BinaryPrimitives.ReadUInt32LittleEndian(at),
            _ => throw new InvalidDataException($"indices of component type {componentType}"),
        };
    }
}
