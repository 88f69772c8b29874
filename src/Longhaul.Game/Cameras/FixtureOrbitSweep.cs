using Longhaul.Engine;

namespace Longhaul.Game.Cameras;

/// <summary>The reversing fixture's player: holds a tilt and keeps turning the orbit view round the rig.</summary>
public sealed class FixtureOrbitSweep : Behaviour
{
    public CameraMouseOrbit? orbit;
    public float tilt = 25f;
    /// <summary>Degrees a second.</summary>
    public float turn = 25f;

    protected override void Update()
    {
        if (orbit is null) return;
        orbit.m_orbitY = tilt;
        orbit.m_orbitX += turn * Time.DeltaTime;
    }
}
