/*
 * Builds the game objects that the physics tests drop, push and cast at. Ground and StaticBox add
 * a collider without a Rigidbody, so their objects act as static scenery; the dynamic builders add
 * both and return the Rigidbody, through which a test reaches the object and its transform. Tests
 * create a TestHost before calling these builders, and that host then steps the scene.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    public static GameObject Ground(float size = 200f, float y = 0f)
    {
        var go = new GameObject("Ground");
        // The box is 1 high and centred on its object, so lowering the centre by half of that puts
        // the top face at y: y = 0 gives a centre at -0.5.
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return go;
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    public static Rigidbody DynamicSphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        go.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    public static Mesh Grid(int cells, float cellSize) => Mesh.CreateGrid(cells, cellSize);
}
