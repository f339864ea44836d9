/*
 * Builds each primitive of MeshBuilder and checks its geometry: triangles and normals must face
 * outwards, and the wedge must rise towards +Z. The shape names in Shapes feed the theory, and
 * Build turns a name into a mesh.
 */
using System.Numerics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a matching arm in Build, which throws ArgumentException for one it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Shapes => ["box", "cylinder", "standing cylinder", "sphere", "wedge"];

    private static Mesh Build(string shape) => shape switch
    {
        "box" => new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 1, 3)).Build(),
        "cylinder" => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.3f, 10).Build(),
        "standing cylinder" => new MeshBuilder().Cylinder(Vector3.Zero, 0.3f, 1.2f, 8, alongY: true).Build(),
        "sphere" => new MeshBuilder().Sphere(Vector3.Zero, 1f, 6, 10).Build(),
        "wedge" => new MeshBuilder().Wedge(Vector3.Zero, 3f, 1.2f, 5f).Build(),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// The renderer culls back faces: a primitive wound the wrong way is drawn inside out (a ramp
    /// shows its floor through the slope). Every face of these convex shapes must face away from
    /// the middle, by its winding and by its normal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_of_a_primitive_faces_outwards(string shape)
    {
        var mesh = Build(shape);
        // The mean of the vertices lies inside a convex shape, so the way from it to a face's
        // middle points outwards. A hollow or bent shape would break this test.
        var centroid = mesh.Vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / mesh.Vertices.Length;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var wound = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction to check.
            if (wound.LengthSquared() < 1e-12f) continue;
            var outward = (a + b + c) / 3f - centroid;
            Assert.True(Vector3.Dot(wound, outward) > 0, $"{shape}: triangle {i / 3} is wound inwards");
            // Looks at the normal of the first corner only.
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i]], outward) > 0, $"{shape}: triangle {i / 3} has an inward normal");
        }
    }

    [Fact]
    public void A_wedge_rises_towards_plus_z_with_its_slope_facing_up()
    {
        var mesh = Build("wedge");
        var (min, max) = mesh.Bounds;
        Assert.Equal(0f, min.Y, 4);
        Assert.Equal(1.2f, max.Y, 4);
        var highest = mesh.Vertices.Where(v => v.Y > 1.1f).ToList();
        // The wedge is 5 long and centred in Z, so its top edge lies at 5 / 2 = 2.5. Assert.All
        // passes on an empty list, but the check on max.Y above makes sure there are high
        // vertices.
        Assert.All(highest, v => Assert.Equal(2.5f, v.Z, 4));
        // A slope rising 1.2 over 5 has a normal with Y = 5 / sqrt(25 + 1.44), about 0.97.
        Assert.Contains(mesh.Normals, n => n.Y > 0.9f);
    }
}
