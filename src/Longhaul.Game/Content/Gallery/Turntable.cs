using Longhaul.Engine;

namespace Longhaul.Game.Content.Gallery;

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 12f;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
