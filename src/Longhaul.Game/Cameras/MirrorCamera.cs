using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Game.Cameras;

/// <summary>
/// A truck mirror's camera: renders itself into its texture every 0.05 s of game time instead of every
/// frame, so a mirror costs a fraction of the main view and stops with the game's clock. Paired with
/// the mirror on the other side, the two draw in turn, never both in one frame: at a low frame rate
/// each then draws less often rather than the frame paying for two pictures.
/// </summary>
public sealed class MirrorCamera : Behaviour
{
    public Camera? cam;

    /// <summary>Game seconds between pictures.</summary>
    public const float Interval = 0.05f;

    /// <summary>Game seconds the first picture waits, so mirrors side by side take turns.</summary>
    public float phase;

    /// <summary>The mirror on the other side; of a pair, the one that <see cref="leads"/> draws both in turn.</summary>
    public MirrorCamera? partner;
    public bool leads;

    [NonSerialized] private WaitForSeconds? phaseWait;
    [NonSerialized] private bool partnersTurn;

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        StopAllCoroutines();
        StartCoroutine(RenderLoop());
    }

    /// <summary>Starts the pictures again after <paramref name="delay"/> game seconds (a mirror beside another takes turns with it).</summary>
    public void TakeTurn(float delay)
    {
        phase = delay;
        phaseWait = null;
        if (!IsActiveAndEnabled) return;
        StopAllCoroutines();
        StartCoroutine(RenderLoop());
    }

    /// <summary>Makes the two mirrors of a truck draw in turn, this one leading.</summary>
    public void Pair(MirrorCamera other)
    {
        partner = other;
        leads = true;
        other.partner = this;
        other.leads = false;
    }

    protected override void OnDisable() => StopAllCoroutines();

    /// <summary>The partner, while it is there and on.</summary>
    private MirrorCamera? Partner => partner is { } p && !p.IsDestroyed && p.IsActiveAndEnabled && p.cam is not null ? p : null;

    private IEnumerator RenderLoop()
    {
        if (phase > 0f)
        {
            phaseWait ??= new WaitForSeconds(phase);
            yield return phaseWait;
        }
        // Game seconds until the next picture; counted down by the frames' times, so nothing runs at time scale 0.
        float due = 0f;
        while (true)
        {
            var other = Partner;
            if (other is not null && !leads)
            {
                // The leading mirror draws this one too.
                due = 0f;
                yield return null;
                continue;
            }
            if (due <= 0f)
            {
                var next = this;
                if (other is not null && partnersTurn) next = other;
                partnersTurn = other is not null && !partnersTurn;
                if (next.cam is { IsDestroyed: false } c) c.Render();
                due += other is not null ? Interval * 0.5f : Interval;
                // Far behind (slow frames): count from now rather than catch up, one picture a frame at most anyway.
                if (due < 0f) due = 0f;
            }
            yield return null;
            due -= Time.DeltaTime;
        }
    }
}
