using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Physics;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Physics;

using Physics = Pemu.Engine.Physics.Physics;

public class RaycastTests : EngineTestBase
{
    public enum Shape { Box, TurnedScaledBox, Sphere, ScaledSphere, CapsuleSide, CapsuleEnd, MeshQuad, CubeMesh }

    private static SceneObject Make(Shape shape)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.Position = new Vector3(0, 0, 5);
        switch (shape)
        {
            case Shape.Box: o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case Shape.TurnedScaledBox:
                o.Transform.LocalScale = new Vector3(1, 1, 4);
                o.Transform.EulerAngles = new Vector3(0, 90, 0); // its long z axis now lies along x
                o.AddComponent<BoxCollider>();
                break;
            case Shape.Sphere: o.AddComponent<SphereCollider>().Radius = 1; break;
            case Shape.ScaledSphere: o.Transform.LocalScale = new Vector3(1, 3, 1); o.AddComponent<SphereCollider>(); break; // largest axis: radius 1.5
            case Shape.CapsuleSide:
            case Shape.CapsuleEnd: o.AddComponent<CapsuleCollider>(); break; // radius 0.5, height 2 along y
            case Shape.MeshQuad:
                o.AddComponent<MeshFilter>().SharedMesh = Primitive.SharedMesh(PrimitiveType.Quad);
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                o.AddComponent<MeshCollider>(); // takes the filter's mesh
                break;
            case Shape.CubeMesh: o.AddComponent<MeshCollider>().SharedMesh = Primitive.SharedMesh(PrimitiveType.Cube); break;
        }
        return o;
    }

    public static TheoryData<string, Shape, Vector3, Vector3, float, Vector3?, Vector3?> Casts => new()
    {
        // origin, direction, max length → hit point and normal, or none
        { "box front face", Shape.Box, Vector3.Zero, Vector3.UnitZ, 100, new(0, 0, 4), -Vector3.UnitZ },
        { "box side from the left", Shape.Box, new(-5, 0.5f, 5), Vector3.UnitX, 100, new(-1, 0.5f, 5), -Vector3.UnitX },
        { "box too far for the length", Shape.Box, Vector3.Zero, Vector3.UnitZ, 3.9f, null, null },
        { "box beside the ray", Shape.Box, new(1.1f, 0, 0), Vector3.UnitZ, 100, null, null },
        { "box from inside is not hit", Shape.Box, new(0, 0, 5), Vector3.UnitZ, 100, null, null },
        { "box behind the ray", Shape.Box, new(0, 0, 10), Vector3.UnitZ, 100, null, null },
        { "turned and scaled box reaches 2 along x", Shape.TurnedScaledBox, new(-5, 0, 5), Vector3.UnitX, 100, new(-2, 0, 5), -Vector3.UnitX },
        { "turned and scaled box is thin along z", Shape.TurnedScaledBox, Vector3.Zero, Vector3.UnitZ, 100, new(0, 0, 4.5f), -Vector3.UnitZ },
        { "sphere", Shape.Sphere, Vector3.Zero, Vector3.UnitZ, 100, new(0, 0, 4), -Vector3.UnitZ },
        { "sphere grazed", Shape.Sphere, new(0.999f, 0, 0), Vector3.UnitZ, 100, new(0.999f, 0, 5 - MathF.Sqrt(1 - 0.999f * 0.999f)), null },
        { "sphere missed", Shape.Sphere, new(1.01f, 0, 0), Vector3.UnitZ, 100, null, null },
        { "scaled sphere takes the largest axis", Shape.ScaledSphere, Vector3.Zero, Vector3.UnitZ, 100, new(0, 0, 3.5f), -Vector3.UnitZ },
        { "capsule side", Shape.CapsuleSide, new(0, 0.4f, 0), Vector3.UnitZ, 100, new(0, 0.4f, 4.5f), -Vector3.UnitZ },
        { "capsule round end", Shape.CapsuleEnd, new(0, 10, 5), -Vector3.UnitY, 100, new(0, 1, 5), Vector3.UnitY },
        { "capsule beyond its ends", Shape.CapsuleEnd, new(0, 1.05f, 0), Vector3.UnitZ, 100, null, null },
        { "mesh front face", Shape.MeshQuad, new(0.5f, -0.5f, 0), Vector3.UnitZ, 100, new(0.5f, -0.5f, 5), -Vector3.UnitZ },
        { "mesh back face is not hit", Shape.MeshQuad, new(0.5f, 0.5f, 10), -Vector3.UnitZ, 100, null, null },
        { "mesh outside its triangles", Shape.MeshQuad, new(1.1f, 0, 0), Vector3.UnitZ, 100, null, null },
        { "closed mesh hits its near side", Shape.CubeMesh, new(0.2f, 0.1f, 0), Vector3.UnitZ, 100, new(0.2f, 0.1f, 4.5f), -Vector3.UnitZ },
        { "closed mesh from inside finds no front face", Shape.CubeMesh, new(0, 0, 5), Vector3.UnitZ, 100, null, null },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Rays_hit_each_collider_kind_where_its_surface_is(string why, Shape shape, Vector3 origin, Vector3 dir, float max, Vector3? point, Vector3? normal)
    {
        var o = Make(shape);
        bool hit = Physics.Raycast(origin, dir * 3, out var h, max); // the direction need not be a unit vector
        Assert.True(hit == point.HasValue, $"{why}: hit is {hit} at {h.Point}");
        if (!hit) return;
        Assert.True(Vector3.Distance(point!.Value, h.Point) < 1e-3f, $"{why}: hit at {h.Point}, expected {point}");
        Assert.Equal(Vector3.Distance(origin, h.Point), h.Distance, 3);
        if (normal is { } n) Assert.True(Vector3.Distance(n, h.Normal) < 1e-3f, $"{why}: normal {h.Normal}, expected {n}");
        Assert.Same(o, h.SceneObject);
    }

    [Fact]
    public void The_nearest_hit_on_the_mask_wins_and_switched_off_colliders_are_skipped()
    {
        SceneObject At(string name, float z, int layer)
        {
            var o = Primitive.Create(PrimitiveType.Sphere);
            o.Name = name;
            o.Layer = layer;
            o.Transform.Position = new Vector3(0, 0, z);
            return o;
        }
        var far = At("Far", 9, 0);
        var near = At("Near", 3, 8);
        var ignored = At("Ignored", 2, 2); // "Ignore Raycast"
        var off = At("Off", 1, 0);
        off.GetComponent<Collider>()!.Enabled = false;
        var inactive = At("Inactive", 1.5f, 0);
        inactive.SetActive(false);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var h));
        Assert.Equal("Near", h.SceneObject.Name);
        Assert.True(Physics.Raycast(ray, out h, 100, 1 << 0));
        Assert.Equal("Far", h.SceneObject.Name);
        Assert.True(Physics.Raycast(ray, out h, 100, Physics.AllLayers));
        Assert.Equal("Ignored", h.SceneObject.Name);
        Assert.False(Physics.Raycast(ray, 2.4f, 1 << 8));
        Assert.Equal(["Ignored", "Near", "Far"], Physics.RaycastAll(ray, 100, -1).Select(x => x.SceneObject.Name));
        EngineObject.Destroy(near);
        Host.Step();
        Assert.True(Physics.Raycast(ray, out h));
        Assert.Equal("Far", h.SceneObject.Name);
    }

    [Fact]
    public void Back_faces_are_hit_when_asked_and_a_mirrored_mesh_turns_its_faces_round()
    {
        var quad = Make(Shape.MeshQuad);
        var fromBehind = new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ);
        Assert.False(Physics.Raycast(fromBehind));
        Physics.QueriesHitBackfaces = true;
        Assert.True(Physics.Raycast(fromBehind, out var h));
        Assert.Equal(Vector3.UnitZ, h.Normal);
        Physics.QueriesHitBackfaces = false;
        quad.Transform.LocalScale = new Vector3(-2, 2, 2);
        Assert.True(Physics.Raycast(fromBehind));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)));
    }
}
