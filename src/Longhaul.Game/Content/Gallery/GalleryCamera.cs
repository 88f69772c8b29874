using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Gallery;

/// <summary>Free camera of the gallery: arrows or WASD move, Q/E raise and lower, Z/C turn.</summary>
public sealed class GalleryCamera : Behaviour
{
    public float Speed = 12f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += Vector3.UnitZ;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= Vector3.UnitZ;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += Vector3.UnitX;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.Q)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.E)) move -= Vector3.UnitY;
        if (move != Vector3.Zero) Transform.Translate(move * Speed * dt);
        if (Input.GetKey(KeyCode.Z)) Transform.Rotate(new Vector3(0, -40 * dt, 0), Space.World);
        if (Input.GetKey(KeyCode.C)) Transform.Rotate(new Vector3(0, 40 * dt, 0), Space.World);
    }
}
