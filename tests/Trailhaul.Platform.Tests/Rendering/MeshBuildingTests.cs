/*
 * Checks meshes built in code: triangles must be wound to agree with their stored normals, faces
 * must point outward, and merging must keep colours, sizes and placement. Shapes lists names for
 * the theory, and Make turns each name into a mesh inside the test.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Drawing;

public sealed class MeshBuildingTests
{
    /// <summary>
    /// A name added here needs its own arm in Make; otherwise it falls to the default arm and tests
    /// the mirrored merge again.
    /// </summary>
    public static TheoryData<string> Shapes => ["box", "wheel", "pine", "cone", "mirrored merge"];

    /// <summary>
    /// The default arm scales X by -1. A reflection reverses winding, so Merge has to reverse the
    /// corner order to keep the faces outward.
    /// </summary>
    private static MeshData Make(string shape) => shape switch
    {
        "box" => MeshBuilder.BoxMesh(new Vector3(2f, 1f, 4f), Color.White),
        "wheel" => MeshBuilder.Wheel(0.5f, 0.3f, Color.Black, Color.White),
        "pine" => MeshBuilder.Pine(4f, Color.White, Color.Black),
        "cone" => new MeshBuilder().Cone(1f, 2f, 5, Color.White, new Vector3(0f, -1f, 0f)).Build("cone"),
        _ => MeshBuilder.Merge("merged", (MeshBuilder.BoxMesh(Vector3.One, Color.White), Matrix4x4.CreateScale(-1f, 1f, 1f))),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFaceIsWoundToFaceOutwardAlongItsFlatNormal(string shape)
    {
        var mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        var center = shape == "pine" ? new Vector3(0f, 0f, 0f) : mesh.BoundsCenter;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var i = mesh.Indices.AsSpan(t * 3, 3);
            var (a, b, c) = (mesh.Positions[i[0]], mesh.Positions[i[1]], mesh.Positions[i[2]]);
            var winding = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A dot product above 0.999 allows about 2.5 degrees of error. A triangle without area
            // gives NaN here and fails as well.
            Assert.True(Vector3.Dot(winding, mesh.Normals[i[0]]) > 0.999f, $"{shape} triangle {t} is wound against its normal");
            // The inward test compares a face's middle with one centre point, so it suits only
            // shapes whose faces all look away from that point; the pine is held to the normal
            // check alone.
            if (shape != "pine")
            {
                Assert.True(Vector3.Dot(winding, ((a + b + c) / 3f) - center) > 0f, $"{shape} triangle {t} faces inward");
            }
        }
    }

    [Fact]
    public void WheelTurnsOnTheXAxleAndMergingKeepsColoursAndPlacement()
    {
        var wheel = MeshBuilder.Wheel(0.5f, 0.3f, Color.Black, Color.White);
        // The width of 0.3 lies along X, giving 0.15 to each side, and the radius of 0.5 spans Y
        // and Z.
        Assert.Equal(new Vector3(-0.15f, -0.5f, -0.5f), wheel.BoundsMin, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(0.15f, 0.5f, 0.5f), wheel.BoundsMax, new Vector3Comparer(1e-3f));

        var red = MeshBuilder.BoxMesh(Vector3.One, new Color(255, 0, 0));
        var merged = MeshBuilder.Merge("truck", (red, Matrix4x4.Identity), (wheel, Matrix4x4.CreateTranslation(3f, 0f, 0f)));
        Assert.Equal(red.TriangleCount + wheel.TriangleCount, merged.TriangleCount);
        Assert.Equal(new Color(255, 0, 0), merged.Colors![0]);
        // The wheel is moved by 3 and reaches 0.15 further.
        Assert.Equal(3.15f, merged.BoundsMax.X, 3);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
