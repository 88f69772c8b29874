using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>Turns its object round two axes at a steady rate.</summary>
public sealed class DemoSpinner : Behaviour
{
    public float DegreesPerSecond = 45f;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0.3f, 1f, 0f) * (DegreesPerSecond * Time.DeltaTime));
    }
}
