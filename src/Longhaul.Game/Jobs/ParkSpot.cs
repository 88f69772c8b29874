using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Jobs;

/// <summary>The parking bay of the current job's destination: backing the trailer in close enough finishes the job.</summary>
public partial class ParkSpot : Behaviour
{
    /// <summary>Squared distance in m² at which the precision falls to 0 %.</summary>
    public const float Reach = 170f;

    /// <summary>Precision in per cent that completes the parking.</summary>
    public const float Complete = 95f;

    /// <summary>A trailer turned further than this from the bay's yaw stands reversed in.</summary>
    public const float ReversedAngle = 120f;

    public bool entered;
    public float perc;
    public Slider? slider;
    public JobFunctions? jf;
    public string lastMenu = "";

    private static bool IsTrailer(Collider other) => other.Transform.Parent is { } p && p.CompareTag("Trailer");

    protected override void Start()
    {
        slider = GameObject.Find("UI/Autopark/Bg/Slider")?.GetComponent<Slider>();
        jf = GameObject.Find("UI/JobDone")?.GetComponent<JobFunctions>();
        if (slider is not null) slider.Value = 0.1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsTrailer(other)) entered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsTrailer(other)) return;
        entered = false;
        jf?.ShowParkUi("buton");
        lastMenu = "";
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A bay finished by the auto-park button lingers to the frame's end: it must not pay a second time.
        if (!entered || !IsTrailer(other) || Core.Prefs.Job.JobID == 0) return;
        string state;
        if (Math.Abs(Mathf.DeltaAngle(Transform.EulerAngles.Y, other.Transform.EulerAngles.Y)) > ReversedAngle)
        {
            perc = Precision(System.Numerics.Vector3.DistanceSquared(other.Transform.Position, Transform.Position));
            if (slider is not null) slider.Value = perc / 100f;
            if (perc >= Complete)
            {
                if (slider is not null) slider.Value = 1f;
                entered = false;
                jf?.AutoPark(false);
                return;
            }
            state = "slider";
        }
        else
        {
            state = "wrong";
        }
        if (state == lastMenu) return;
        jf?.ShowParkUi(state);
        lastMenu = state;
    }

    /// <summary>Parking precision in per cent at a squared distance from the bay's centre.</summary>
    public static float Precision(float squaredDistance) => 100f - 100f * squaredDistance / Reach;
}
