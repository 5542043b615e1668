using System.Numerics;
using Kestrelgate.Engine;
using Kestrelgate.Game.Content.Gallery;
using Xunit;

namespace Kestrelgate.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "Cube", "Sphere", "Cylinder", "Capsule", "Plane", "Cone", "Quad", "Pyramid", "Box" };

    static Mesh Get(string name) => name switch
    {
        "Pyramid" => GalleryScene.Pyramid(),
        "Box" => Primitives.Box(new Vector3(2, 1, 4), uvPerMetre: 1f),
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
        b.Append(Primitives.Cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0));
        var m = b.ToMesh("mirrored");
        var p = m.Positions; var n = m.Normals; var idx = m.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(Vector3.Dot(face, n[idx[i]]) > 0f);
        }
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
