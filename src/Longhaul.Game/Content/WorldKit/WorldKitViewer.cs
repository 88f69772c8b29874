/*
 * Flies the showcase camera from the keyboard. Start jumps to the viewpoint the scene builder
 * chose, and Update then handles the jump and time keys before applying movement and turning,
 * scaled by frame time. The sky is optional, and without it the time key does nothing.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The camera of the kit's showcase: fixed viewpoints (N jumps to the next), WASD and Q/E to move,
/// Z/C to turn, T to switch between noon and midnight.
/// </summary>
public sealed class WorldKitViewer : Behaviour
{
    public float Speed = 25f;
    public int FirstView;
    public SkySystem? Sky;

    /// <summary>
    /// Scene registrations refer to these by index, so append rather than insert. The coordinates
    /// follow the scene's layout: entry 4 faces the tunnel portal, 5 to 7 the line-up.
    /// </summary>
    public static readonly (Vector3 From, Vector3 At)[] Views =
    {
        (new Vector3(-5, 5.5f, -45), new Vector3(4, 2f, 60)),
        (new Vector3(-14, 4f, 40), new Vector3(6, 3f, 75)),
        (new Vector3(-60, 45, -80), new Vector3(10, 0, 120)),
        (new Vector3(8, 9f, 170), new Vector3(-25, 3f, 200)),
        (new Vector3(5, 3f, 330), new Vector3(0, 4f, 400)),
        (new Vector3(-262, 6f, -292), new Vector3(-262, 4f, -260)),
        (new Vector3(-180, 6f, -292), new Vector3(-180, 4f, -260)),
        (new Vector3(-135, 6f, -295), new Vector3(-135, 4f, -260)),
        (new Vector3(-14, 11f, 72), new Vector3(4, 0f, 104)),
    };

    [NonSerialized] private int view = -1;

    protected override void Start() => Show(FirstView);

    private void Show(int i)
    {
        // Wraps past the end, so N on view 8 returns to 0. The index must not be negative.
        view = i % Views.Length;
        Transform.Position = Views[view].From;
        Transform.LookAt(Views[view].At);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.N)) Show(view + 1);
        if (Input.GetKeyDown(KeyCode.T) && Sky is not null) Sky.AddHours(12);
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Vector3.UnitZ;
        if (Input.GetKey(KeyCode.S)) move -= Vector3.UnitZ;
        if (Input.GetKey(KeyCode.D)) move += Vector3.UnitX;
        if (Input.GetKey(KeyCode.A)) move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.Q)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.E)) move -= Vector3.UnitY;
        float dt = Time.DeltaTime;
        // Rotating the move makes it relative to the view, so W also climbs or sinks with the
        // camera's pitch.
        if (move != Vector3.Zero) Transform.Position += Vector3.Transform(move, Transform.Rotation) * (Speed * dt);
        float turn = (Input.GetKey(KeyCode.C) ? 1f : 0f) - (Input.GetKey(KeyCode.Z) ? 1f : 0f);
        // Multiplied on the left to turn about the world's vertical, which keeps pitch unchanged
        // and the horizon level.
        if (turn != 0f) Transform.Rotation = QuaternionUtil.Euler(0, turn * 60f * dt, 0) * Transform.Rotation;
    }
}
