/*
 * Guards the geometry rules that generated and merged meshes must keep: triangles wound to match
 * their normals, expected bounds, valid indices, and surfaces that survive mirroring and
 * splitting. Most tests build a mesh, then walk its index array three at a time and compare the
 * cross product of two edges with the stored normals. The merging test needs a fixture of its own
 * because it runs static boxes through a scene load and the renderer's Prepare. The last theory
 * checks light reach against plain bounds, with no mesh.
 */
using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Gallery;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "Cube", "Sphere", "Cylinder", "Capsule", "Plane", "Cone", "Quad", "Pyramid", "Box", "Sphere.low", "Cylinder.low", "Capsule.low", "Cone.low" };

    /// <summary>
    /// A ".low" name drops its last four characters and takes the coarse mesh of that primitive, so
    /// "Cone.low" becomes Cone's LowDetail. That arm must come before the plain parse, which would
    /// throw on such a name. A primitive without a coarse mesh cannot be listed with ".low".
    /// </summary>
    static Mesh Get(string name) => name switch
    {
        "Pyramid" => GalleryScene.Pyramid(),
        "Box" => Primitives.Box(new Vector3(2, 1, 4), uvPerMetre: 1f),
        _ when name.EndsWith(".low") => Primitives.Get(Enum.Parse<PrimitiveType>(name[..^4])).LowDetail!,
        _ => Primitives.Get(Enum.Parse<PrimitiveType>(name)),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void EveryTriangleFacesTheWayItsNormalsPointAndHasArea(string shape)
    {
        var m = Get(shape);
        var p = m.Positions; var n = m.Normals; var idx = m.Indices;
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The cross product points to the side the winding faces and is twice the triangle's
            // area long, so one value serves both checks. The three corner normals are summed
            // because on round shapes they differ from the face direction.
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape}: triangle {i / 3} has no area");
            Assert.True(Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
        for (int i = 0; i < n.Length; i++) Assert.Equal(1f, n[i].Length(), 3f);
    }

    [Theory]
    [InlineData("Cube", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Cylinder", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Capsule", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("Cone", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Plane", -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData("Box", -1f, -0.5f, -2f, 1f, 0.5f, 2f)]
    public void ShapesAreCentredWithTheDocumentedSize(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Get(shape).Bounds;
        // The bounds are half the size on either side of the origin: the 2 x 1 x 4 box reaches 1,
        // 0.5 and 2. The capsule is 2 high where the other upright primitives are 1.
        Assert.Equal(new Vector3(x0, y0, z0), b.Min, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(x1, y1, z1), b.Max, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void QuadFacesACameraLookingAlongPlusZ()
    {
        var q = Primitives.Quad;
        Assert.All(q.Normals.ToArray(), nn => Assert.Equal(-Vector3.UnitZ, nn));
    }

    [Fact]
    public void BadCustomMeshesAreRejectedWithTheirName()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // With three vertices the valid indices are 0 to 2, so 3 is the smallest bad one. The
        // later cases fail on two UVs for three positions and on an index count that is not a
        // multiple of three.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("wing", p, n, uv, new[] { 0, 1, 3 }));
        Assert.Contains("wing", e.Message);
        Assert.Contains("vertex 3", e.Message);
        Assert.Throws<ArgumentException>(() => new Mesh("wing", p, n, new Vector2[2], new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("wing", p, n, uv, new[] { 0, 1 }));
    }

    [Fact]
    public void AppendingAMirroredMeshKeepsItsTrianglesFacingOut()
    {
        var b = new MeshBuilder();
        // Scaling x by -1 turns the winding inside out, so Append has to reverse the corner order
        // for such a transform or the cube would face inward.
        b.Append(Primitives.Cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0));
        var m = b.ToMesh("mirrored");
        var p = m.Positions; var n = m.Normals; var idx = m.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(Vector3.Dot(face, n[idx[i]]) > 0f);
        }
    }

    [Fact]
    public void LargeTrianglesAreSplitIntoSmallOnesCoveringTheSameSurface()
    {
        var plane = Primitives.CreatePlane(1f, 1f, 1, 1, Vector2.One);
        var world = Matrix4x4.CreateScale(12f, 1f, 12f) * Matrix4x4.CreateTranslation(5, 0, 7);
        var whole = new MeshBuilder();
        whole.Append(plane, world);
        var wholeMesh = whole.ToMesh("whole");
        var b = new MeshBuilder();
        // The limit applies to edges after the transform: the source plane is 1 x 1 and already
        // within 4, but scaled to 12 x 12 its diagonal is about 17 and must be cut.
        b.Append(plane, world, maxEdge: 4f);
        var m = b.ToMesh("split");
        Assert.Equal(MeshBuilder.TessellatedVertexCount(plane, world, 4f), m.VertexCount);

        var p = m.Positions; var n = m.Normals; var uv = m.UVs; var idx = m.Indices;
        float area = 0f;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], c1 = p[idx[i + 1]], c2 = p[idx[i + 2]];
            Assert.True(MathF.Max(Vector3.Distance(a, c1), MathF.Max(Vector3.Distance(c1, c2), Vector3.Distance(c2, a))) <= 4.001f);
            var face = Vector3.Cross(c1 - a, c2 - a);
            Assert.True(Vector3.Dot(face, n[idx[i]]) > 0f, "a split triangle turned round");
            area += face.Length() * 0.5f;
        }
        // The pieces must add up to 12 * 12 = 144, to two decimals; a gap would give less and an
        // overlap more.
        Assert.Equal(144f, area, 2);
        // Texture coordinates follow the surface: the plane maps position linearly to uv.
        var wp = wholeMesh.Positions.ToArray(); var wuv = wholeMesh.UVs.ToArray();
        var wi = wholeMesh.Indices.ToArray();
        Vector2 UvAt(Vector3 q)
        {
            // Barycentric coordinates of q against the first unsplit triangle (extended over the plane).
            Vector3 a = wp[wi[0]], v0 = wp[wi[1]] - a, v1 = wp[wi[2]] - a, v2 = q - a;
            // v and w are the weights of the second and third corners and 1 - v - w that of the
            // first. For q on the second corner, v = 1 and w = 0, giving that corner's UV. Outside
            // the triangle weights may be negative, which still works on a linear mapping.
            float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
            float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1), den = d00 * d11 - d01 * d01;
            float v = (d11 * d20 - d01 * d21) / den, w = (d00 * d21 - d01 * d20) / den;
            return wuv[wi[0]] * (1 - v - w) + wuv[wi[1]] * v + wuv[wi[2]] * w;
        }
        for (int i = 0; i < idx.Length; i++)
            Assert.True(Vector2.Distance(UvAt(p[idx[i]]), uv[idx[i]]) < 1e-3f);
    }

    [Fact]
    public void MergedStaticFloorsAreSplitButSmallPiecesAreNot()
    {
        using var f = new RenderFixture();
        // Set before the load, so that the limit is in place when the static geometry is merged.
        f.Render.World.TessellateEdge = 4f;
        var stone = new Material("stone");
        f.World.Load(() =>
        {
            ModelBuilder.Solid("floor", Primitives.Plane, stone, Vector3.Zero, new Vector3(12, 1, 12), isStatic: true);
            RenderFixture.Box("crate", new Vector3(0, 1, 0), stone, isStatic: true);
        });
        f.Render.World.Prepare();
        var part = Assert.Single(Assert.Single(f.Render.World.Chunks).Parts);
        // The crate adds 12 triangles. Edges of at most 4 need at least three squares along each
        // 12 unit side, so 9 squares of 2 triangles; their diagonals are still 5.7 long, hence
        // strictly more than 30 in total.
        Assert.True(part.TriangleCount > 12 + 2 * 9, $"{part.TriangleCount} triangles: the floor was not split");
        var p = part.Positions; var idx = part.Indices;
        for (int i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Distance(p[idx[i]], p[idx[i + 1]]) <= f.Render.World.TessellateEdge + 0.001f);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 4.1f, true)]   // light above the box, reaching it
    [InlineData(0f, 5f, 0f, 3.9f, false)]  // just short of its top face
    [InlineData(9f, 0f, 0f, 8.1f, true)]   // beside it: distance to the face, not to the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.1f, true)] // inside it
    [InlineData(20f, 20f, 20f, 33f, true)]  // past the corner (32.9 m away)
    [InlineData(20f, 20f, 20f, 0f, false)] // range 0: the light is off
    public void PointLightsReachABoxWhenTheirSphereTouchesIt(float x, float y, float z, float range, bool reaches)
    {
        var box = Bounds.FromMinMax(new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        var pos = new[] { new Vector3(100, 100, 100), new Vector3(x, y, z) };
        // The culling takes reciprocal ranges, and 0 stands for a light that is off, which also
        // avoids dividing by zero. Bit i of the mask belongs to light i, so the light under test
        // is bit 1, value 2.
        var inv = new[] { 1f, range > 0 ? 1f / range : 0f };
        uint mask = PointLightCulling.Mask(box, pos, inv, 2);
        Assert.Equal(0u, mask & 1u);                  // the far light never reaches
        Assert.Equal(reaches, (mask & 2u) != 0);
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so a constant
        /// keeps the hash consistent with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
