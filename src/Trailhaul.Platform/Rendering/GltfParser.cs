using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// glTF 2.0 meshes, as a .gltf with its buffers (a .bin beside it or a data: address) or as one .glb:
/// the triangles of every mesh the default scene places, with their node transforms, positions, normals,
/// COLOR_0 and TEXCOORD_0. glTF is right-handed, so Z is mirrored into the game's coordinates. Every
/// offset, stride, count and index is checked against the data it points into before it is read.
/// </summary>
public static class GltfParser
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>A binary .glb: a header, a JSON chunk and an optional binary chunk for buffer 0.</summary>
    public static MeshData? ParseGlb(ReadOnlySpan<byte> file, string name, Func<string, byte[]?> resolve, out string? error)
    {
        if (file.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(file) != GlbMagic)
        {
            error = "not a glb file";
            return null;
        }

        var declared = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) != 2 || declared > file.Length)
        {
            error = declared > file.Length ? $"truncated: {file.Length} of {declared} bytes" : "not glTF version 2";
            return null;
        }

        string? json = null;
        byte[]? bin = null;
        var at = 12;
        while (at + 8 <= declared)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            if (length > declared - at - 8)
            {
                error = $"truncated: a chunk of {length} bytes at {at}";
                return null;
            }

            var data = file.Slice(at + 8, (int)length);
            if (type == JsonChunk && json == null)
            {
                json = Encoding.UTF8.GetString(data);
            }
            else if (type == BinChunk && bin == null)
            {
                bin = data.ToArray();
            }

            at += 8 + (int)((length + 3) & ~3u);
        }

        if (json == null)
        {
            error = "no JSON chunk";
            return null;
        }

        return Parse(json, name, uri => uri == null ? bin : resolve(uri), out error);
    }

    /// <summary>A .gltf document; <paramref name="resolve"/> reads a buffer's uri (null for the .glb's own chunk).</summary>
    public static MeshData? ParseGltf(string json, string name, Func<string, byte[]?> resolve, out string? error) =>
        Parse(json, name, uri => uri == null ? null : resolve(uri), out error);

    private static MeshData? Parse(string json, string name, Func<string?, byte[]?> resolve, out string? error)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            var reader = new GltfReader(document.RootElement, resolve);
            var builder = new GltfOutput();
            reader.Walk(builder);
            if (builder.Positions.Count == 0)
            {
                error = "no triangles";
                return null;
            }

            error = null;
            return builder.Build(name);
        }
        catch (JsonException e)
        {
            error = $"bad JSON: {e.Message}";
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // A JSON value missing or of the wrong kind where the format wants one.
            error = $"bad value: {e.Message}";
        }

        return null;
    }
}
