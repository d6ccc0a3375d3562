/*
 * Writes small OBJ, glTF and GLB files into a temporary assets folder and checks what
 * MeshFiles.Load makes of them. Good files must give mirrored geometry, the right colours and an
 * empty log; bad ones must give a placeholder and a single warning. The glTF cases grow from one
 * square: SquareBin packs its bytes, SquareJson describes their layout and Glb joins the two in
 * one container, so offsets and lengths must agree between them. Several bad files are that same
 * JSON with one piece of text replaced.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests.Drawing;

public sealed class MeshFileTests : IDisposable
{
    // A unit square in the XY plane facing +Z (towards the viewer in a right-handed file), as two
    // triangles over four shared corners, lifted by its node to y = 2.
    private static readonly float[] SquarePositions = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
    /// <summary>
    /// Both triangles share the diagonal from corner 0 to corner 2 and run counter-clockwise seen
    /// from +Z.
    /// </summary>
    private static readonly ushort[] SquareIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Each v line carries a position and then a colour. Negative indices count back from the
    /// newest vertex at that line: with four vertices read, -4, -2 and -1 mean 1, 3 and 4, the
    /// other half of the square. The pentagon's vertices come later on purpose of that rule, since
    /// resolving the indices at the end of the file would pick other corners.
    /// </summary>
    private const string ValidObj = """
        # a square, a pentagon and colours on the vertices
        o square
        v 0 0 0 1 0 0
        v 1 0 0 0 1 0
        v 1 1 0 0 0 1
        v 0 1 0 1 1 1
        vt 0 0
        vt 1 0
        vt 1 1
        vn 0 0 1
        usemtl paint
        s off
        f 1/1/1 2/2/1 3/3/1
        f -4//1 -2//1 -1//1
        v 0 0 5
        v 1 0 5
        v 2 1 5
        v 1 2 5
        v 0 1 5
        f 5 6 7 8 9
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so folder, log and store are not shared,
    /// and the checks on the log count only that case's lines.
    /// </summary>
    private readonly TempDirectory folder = new();
    private readonly GameLog log = new();
    private readonly AssetStore assets;

    public MeshFileTests()
    {
        assets = new AssetStore(folder.Path, log);
        // File.WriteAllText does not create folders, so this one must exist before a test writes
        // its models.
        Directory.CreateDirectory(folder.File("models"));
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ObjFileGivesMirroredTrianglesThatStillFaceTheirAuthoredSide()
    {
        Write("models/square.obj", ValidObj);

        var mesh = MeshFiles.Load(assets, log, "models/square.obj");

        Assert.False(mesh.IsPlaceholder);
        // The square gives two triangles, and the pentagon is split into 5 - 2 = 3.
        Assert.Equal(2 + 3, mesh.TriangleCount);
        // This is the square's third authored corner in second place: mirroring Z reverses the
        // winding, so the second and third corners of a triangle are swapped.
        Assert.Equal(new Vector3(1f, 1f, 0f), mesh.Positions[1]);
        // The square's two triangles take vertices 0 to 5 without sharing, so 6 is the pentagon's
        // first corner, with its Z of 5 negated.
        Assert.Equal(new Vector3(0f, 0f, -5f), mesh.Positions[6]);
        Assert.Equal(new Color(255, 0, 0), mesh.Colors![0]);
        // The same swapped corner was authored with texture coordinates (1, 1); V is flipped, 1 -
        // 1 = 0.
        Assert.Equal(new Vector2(1f, 0f), mesh.TexCoords![1]);

        // Authored facing +Z, the square faces -Z in the game's mirrored space, and each triangle's
        // winding agrees with its normal (the renderer culls by winding).
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t * 3]], mesh.Positions[mesh.Indices[(t * 3) + 1]], mesh.Positions[mesh.Indices[(t * 3) + 2]]);
            var winding = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.Equal(-1f, winding.Z, 3);
            Assert.Equal(winding.Z, mesh.Normals[mesh.Indices[t * 3]].Z, 3);
        }

        Assert.Empty(log.Since(0));
    }

    [Fact]
    public void GltfWithItsBinAndTheSameAsOneGlbOrWithADataAddressGiveTheSameMesh()
    {
        var bin = SquareBin();
        File.WriteAllBytes(folder.File("models/square.bin"), bin);
        // The uri text ends with a comma because SquareJson puts it directly before byteLength.
        // The GLB variant passes no uri, which points the buffer at the container's own binary
        // chunk.
        Write("models/square.gltf", SquareJson(bin.Length, "\"uri\": \"square.bin\", "));
        File.WriteAllBytes(folder.File("models/square.glb"), Glb(SquareJson(bin.Length, ""), bin));
        Write("models/inline.gltf", SquareJson(bin.Length, $"\"uri\": \"data:application/octet-stream;base64,{Convert.ToBase64String(bin)}\", "));

        foreach (var name in new[] { "models/square.gltf", "models/square.glb", "models/inline.gltf" })
        {
            var mesh = MeshFiles.Load(assets, log, name);
            Assert.False(mesh.IsPlaceholder, name);
            Assert.Equal(2, mesh.TriangleCount);

            // The node lifts it to y = 2; Z is mirrored; the missing normals are the faces' own.
            Assert.Equal(new Vector3(1f, 3f, 0f), mesh.Positions[2]);
            Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
            // Positions and colours still follow the file's vertex order here, so the reversal of
            // the winding has to lie in the indices.
            Assert.Equal(new Color(0, 255, 0, 255), mesh.Colors![1]);
            var (a, b, c) = (mesh.Positions[mesh.Indices[0]], mesh.Positions[mesh.Indices[1]], mesh.Positions[mesh.Indices[2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Z < 0f, $"{name} is wound away from its normal");
        }

        Assert.Empty(log.Since(0));
    }

    [Fact]
    public void MaterialColoursPaintTheFacesOfBothFormats()
    {
        // Kd is the diffuse colour and d the opacity; 0.5 becomes 128 because 127.5 is rounded up.
        Write("models/paint.mtl", "newmtl cab\nKd 1 0 0\nnewmtl glass\nKd 0.5 0.5 1\nd 0.5\n");
        Write("models/painted.obj", "mtllib paint.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl cab\nf 1 2 3\nusemtl glass\nf 1 3 2\nusemtl unknown\nf 2 1 3\n");
        var obj = MeshFiles.Load(assets, log, "models/painted.obj");
        // Each face has three vertices of its own, so 0, 3 and 6 are the first vertices of the
        // three faces. A material name that the library lacks gives white, and the empty log below
        // shows that it brings no warning.
        Assert.Equal([new Color(255, 0, 0), new Color(128, 128, 255, 128), Color.White], new[] { 0, 3, 6 }.Select(i => obj.Colors![i]));

        var bin = SquareBin();
        File.WriteAllBytes(folder.File("models/square.bin"), bin);
        // Replace returns its input unchanged when the text is not found, so these strings must
        // match SquareJson to the space. A miss would show below as full green, 255 instead of
        // 128.
        var json = SquareJson(bin.Length, "\"uri\": \"square.bin\", ")
            .Replace("\"indices\": 2 }", "\"indices\": 2, \"material\": 0 }", StringComparison.Ordinal)
            .Replace("\"scene\": 0,", "\"scene\": 0, \"materials\": [{ \"pbrMetallicRoughness\": { \"baseColorFactor\": [0.5, 0.5, 0.5, 1] } }],", StringComparison.Ordinal);
        Write("models/painted.gltf", json);
        var gltf = MeshFiles.Load(assets, log, "models/painted.gltf");

        // The material's factor multiplies the vertex colours (the second vertex is pure green).
        Assert.Equal(new Color(0, 128, 0), gltf.Colors![1]);
        Assert.Empty(log.Since(0));
    }

    /// <summary>
    /// Each pair is a file and a phrase from the reason its warning must give. A new entry also
    /// needs a fixture in WriteBadFixtures, or it fails as "file not found"; models/missing.obj is
    /// left unwritten for just that reason.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "models/missing.obj", "file not found" },
        { "models/past-end.obj", "refers past" },
        { "models/zero.obj", "not an index" },
        { "models/nan.obj", "needs three numbers" },
        { "models/nothing.obj", "no faces" },
        { "models/truncated.glb", "truncated" },
        { "models/bad-index.gltf", "outside the primitive" },
        { "models/huge-count.gltf", "claims" },
        { "models/past-buffer.gltf", "reads past the end" },
        { "models/short-bin.gltf", "truncated" },
        { "models/escape.gltf", "cannot be read" },
        { "models/cycle.gltf", "nested too deep or placed twice" },
        { "models/not-json.gltf", "bad JSON" },
        { "models/crowd.gltf", "more than 1500000 vertices" },
        { "models/wrong-kind.gltf", "bad value" },
        { "models/picture.png", "not an .obj" },
        { "../outside.obj", "leaves the assets folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BrokenOrHostileFileGivesOneLogLineNamingItAndAPlaceholder(string name, string reason)
    {
        WriteBadFixtures(name);

        var first = MeshFiles.Load(assets, log, name);
        var again = MeshFiles.Load(assets, log, name);

        Assert.True(first.IsPlaceholder);
        // The failure is remembered: the second load returns the same object, and the single log
        // line below shows that it adds no second warning.
        Assert.Same(first, again);
        Assert.Equal(12, first.TriangleCount);
        var line = Assert.Single(log.Since(0));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Mesh {name} cannot be used (", line.Message, StringComparison.Ordinal);
        Assert.Contains(reason, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FileOverTheSizeCapIsRefusedWithoutBeingRead()
    {
        using (var file = File.Create(folder.File("models/vast.obj")))
        {
            // SetLength makes the file one byte too long without the test having to write that
            // much data. The using block closes the file before Load looks at it.
            file.SetLength(MeshFiles.MaxFileBytes + 1);
        }

        Assert.True(MeshFiles.Load(assets, log, "models/vast.obj").IsPlaceholder);
        Assert.Contains("more than the", Assert.Single(log.Since(0)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the fixtures for all cases whichever one is asked for, except the large crowd model,
    /// which is built only for its own case.
    /// </summary>
    private void WriteBadFixtures(string name)
    {
        var bin = SquareBin();
        File.WriteAllBytes(folder.File("models/square.bin"), bin);
        // Twenty bytes, where the JSON declares the full 76.
        File.WriteAllBytes(folder.File("models/short.bin"), bin[..20]);
        File.WriteAllBytes(folder.File("secret.bin"), bin);
        // The face asks for vertex 9 of three.
        Write("models/past-end.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n");
        // OBJ indices start at 1, so 0 names no vertex.
        Write("models/zero.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2\n");
        // .NET parses "NaN" as a valid float, so number parsing alone would not refuse this line.
        Write("models/nan.obj", "v 0 NaN 0\n");
        Write("models/nothing.obj", "# only a comment\nv 0 0 0\n");
        // Forty bytes hold the 12-byte header, the 8-byte chunk header and 20 bytes of JSON, while
        // the header still states the full length.
        File.WriteAllBytes(folder.File("models/truncated.glb"), Glb(SquareJson(bin.Length, ""), bin)[..40]);
        var good = SquareJson(bin.Length, "\"uri\": \"square.bin\", ");
        var badIndices = (byte[])bin.Clone();
        // The last two bytes are the final index; it changes from 3 to 40 in a primitive with four
        // vertices.
        BinaryPrimitives.WriteUInt16LittleEndian(badIndices.AsSpan(bin.Length - 2), 40);
        File.WriteAllBytes(folder.File("models/bad-indices.bin"), badIndices);
        Write("models/bad-index.gltf", good.Replace("square.bin", "bad-indices.bin", StringComparison.Ordinal));
        // A billion positions of 12 bytes would take 12 GB, so the count has to be checked against
        // the buffer before memory is set aside. The replacement changes the counts of positions
        // and colours alike, but not the index count of 6.
        Write("models/huge-count.gltf", good.Replace("\"count\": 4,", "\"count\": 1000000000,", StringComparison.Ordinal));
        // Five positions need 60 bytes, more than the 48 of their view though less than the 76 of
        // the buffer, so the view's own limit must be kept.
        Write("models/past-buffer.gltf", good.Replace("\"count\": 4,", "\"count\": 5,", StringComparison.Ordinal));
        Write("models/short-bin.gltf", good.Replace("square.bin", "short.bin", StringComparison.Ordinal));
        Write("models/escape.gltf", good.Replace("square.bin", "../../secret.bin", StringComparison.Ordinal));
        // Node 0 has node 1 as its child and node 1 has node 0, so a walk without a guard would
        // not end.
        Write("models/cycle.gltf", good.Replace("\"nodes\": [{ \"mesh\": 0, \"translation\": [0, 2, 0] }]", "\"nodes\": [{ \"mesh\": 0, \"children\": [1] }, { \"children\": [0] }]", StringComparison.Ordinal));
        Write("models/not-json.gltf", good[..(good.Length / 2)]);
        if (name == "models/crowd.gltf")
        {
            // A mesh of 99,999 vertices (a 1.2 MB buffer) placed by 16 nodes: small on disk, vast in memory.
            var positions = new byte[99_999 * 12];
            File.WriteAllBytes(folder.File("models/crowd.bin"), positions);
            // Sixteen placements make 16 × 99,999 = 1,599,984 vertices, just over the cap of
            // 1,500,000; fifteen would stay below it. The positions can all be zero because only
            // their number matters.
            Write(name, $$"""
                {
                  "scenes": [{ "nodes": [{{string.Join(", ", Enumerable.Range(0, 16))}}] }],
                  "nodes": [{{string.Join(", ", Enumerable.Repeat("{ \"mesh\": 0 }", 16))}}],
                  "meshes": [{ "primitives": [{ "attributes": { "POSITION": 0 } }] }],
                  "buffers": [{ "uri": "crowd.bin", "byteLength": {{positions.Length}} }],
                  "bufferViews": [{ "buffer": 0, "byteLength": {{positions.Length}} }],
                  "accessors": [{ "bufferView": 0, "componentType": 5126, "count": 99999, "type": "VEC3" }]
                }
                """);
        }
        Write("models/wrong-kind.gltf", good.Replace("\"count\": 4,", "\"count\": \"four\",", StringComparison.Ordinal));
        Write("models/picture.png", "not a mesh");
        // This file exists and is valid, so the refusal must come from its path and not from its
        // content or absence.
        Write("../outside.obj", ValidObj);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(folder.Path, name), text);

    /// <summary>Positions (48 bytes), then colours as normalised bytes (16), then 16-bit indices (12).</summary>
    private static byte[] SquareBin()
    {
        var bytes = new byte[48 + 16 + 12];
        for (var i = 0; i < SquarePositions.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), SquarePositions[i]);
        }

        // One RGBA group per corner: red, green, blue and white, all opaque. They start at byte
        // 48, after 12 floats of 4 bytes.
        byte[] colours = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        colours.CopyTo(bytes, 48);
        for (var i = 0; i < SquareIndices.Length; i++)
        {
            // Indices start at 64, which is 48 + 16, and take two bytes each.
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(64 + (i * 2)), SquareIndices[i]);
        }

        return bytes;
    }

    /// <summary>
    /// The views repeat SquareBin's layout: 48 bytes of floats (5126), 16 of unsigned bytes (5121)
    /// and 12 of 16-bit indices (5123). Change both together. The exact wording and spacing matter
    /// too, because tests alter this text with Replace.
    /// </summary>
    private static string SquareJson(int binLength, string uri) => $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [{ "nodes": [0] }],
          "nodes": [{ "mesh": 0, "translation": [0, 2, 0] }],
          "meshes": [{ "primitives": [{ "attributes": { "POSITION": 0, "COLOR_0": 1 }, "indices": 2 }] }],
          "buffers": [{ {{uri}}"byteLength": {{binLength}} }],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 48 },
            { "buffer": 0, "byteOffset": 48, "byteLength": 16 },
            { "buffer": 0, "byteOffset": 64, "byteLength": 12 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3" },
            { "bufferView": 1, "componentType": 5121, "normalized": true, "count": 4, "type": "VEC4" },
            { "bufferView": 2, "componentType": 5123, "count": 6, "type": "SCALAR" }
          ]
        }
        """;

    /// <summary>
    /// Lays out a 12-byte file header, then a JSON chunk and a binary chunk, each led by 8 bytes of
    /// length and type.
    /// </summary>
    private static byte[] Glb(string json, byte[] bin)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        // GLB chunks are aligned to four bytes; adding 3 and clearing the low two bits rounds up,
        // so 76 stays 76 and 77 becomes 80.
        var jsonPadded = (jsonBytes.Length + 3) & ~3;
        var binPadded = (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonPadded + 8 + binPadded;
        var file = new byte[total];
        // Written little-endian, this reads "glTF" in the file; the chunk types below read "JSON"
        // and "BIN" with a zero byte in the same way.
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        // The padding must be spaces, since JSON allows white space after its end but not zero
        // bytes. The fill comes first, and the copy then covers all but the padding.
        file.AsSpan(20, jsonPadded).Fill((byte)' ');
        jsonBytes.CopyTo(file, 20);
        var at = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)binPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), 0x004E4942);
        // Padding after the binary data needs no step of its own, because a new array is already
        // zero.
        bin.CopyTo(file, at + 8);
        return file;
    }
}
