using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Gallery;

/// <summary>
/// Camera of the gallery: it tours fixed viewpoints (trucks, close-ups, trailers, traffic, props),
/// one every <see cref="SecondsPerView"/>; N jumps to the next. Arrows or WASD move, Q/E raise and
/// lower, Z/C turn, and stop the tour.
/// </summary>
public sealed class GalleryCamera : Behaviour
{
    public float Speed = 12f;
    public float SecondsPerView = 2.5f;

    /// <summary>Viewpoints: position and the point looked at.</summary>
    public static readonly (Vector3 From, Vector3 At)[] Views =
    {
        (new Vector3(-30, 10, -16), new Vector3(-2, 1.5f, 4)),
        (new Vector3(-24, 3.2f, -7), new Vector3(-17, 2.0f, 0)),
        (new Vector3(-8, 3.2f, -7), new Vector3(-2, 2.0f, 0)),
        (new Vector3(6, 3.2f, -7), new Vector3(12, 2.0f, 0)),
        (new Vector3(-4, 6, 3), new Vector3(-2, 1.5f, 12)),
        (new Vector3(-25, 12, 16), new Vector3(0, 1.5f, 34)),
        (new Vector3(-10, 5, 42), new Vector3(-4, 1.5f, 55)),
        (new Vector3(-20, 30, 30), new Vector3(-20, 2, 100)),
        // The lit truck: from the front at dusk height, then from the driver's seat.
        (new Vector3(-43, 2.2f, 9), new Vector3(-45, 1.8f, 0)),
        (new Vector3(-45.55f, 2.55f, 1.8f), new Vector3(-45.4f, 2.35f, 8)),
    };

    private int view = -1;
    private bool touring = true;

    protected override void Start() => Show(0);

    private void Show(int i)
    {
        view = i % Views.Length;
        Transform.Position = Views[view].From;
        Transform.LookAt(Views[view].At);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Input.GetKeyDown(KeyCode.N)) Show(view + 1);
        else if (touring)
        {
            int want = (int)(Time.GameTime / SecondsPerView) % Views.Length;
            if (want != view) Show(want);
        }
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += Vector3.UnitZ;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= Vector3.UnitZ;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move += Vector3.UnitX;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.Q)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.E)) move -= Vector3.UnitY;
        if (move != Vector3.Zero)
        {
            touring = false;
            Transform.Translate(move * Speed * dt);
        }
        if (Input.GetKey(KeyCode.Z)) { touring = false; Transform.Rotate(new Vector3(0, -40 * dt, 0), Space.World); }
        if (Input.GetKey(KeyCode.C)) { touring = false; Transform.Rotate(new Vector3(0, 40 * dt, 0), Space.World); }
    }
}
