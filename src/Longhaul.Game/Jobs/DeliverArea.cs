/*
 * Reacts to the player's truck entering or leaving a city's yard, whose object name is compared
 * with the job's From and To. Entering the destination with the trailer coupled opens the parking
 * panel through JobFunctions and wires its button; leaving a yard with the trailer closes it
 * again.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Jobs;

/// <summary>A city's delivery yard: arriving with the job's trailer shows the parking panel; leaving the origin without it points back.</summary>
public partial class DeliverArea : Behaviour
{
    [NonSerialized] private Action? autoPark;

    /// <summary>
    /// The collider's direct parent must carry the tag, and a CarController must sit above it.
    /// </summary>
    private static bool IsPlayerTruck(Collider other) =>
        other.Transform.Parent is { } parent && parent.CompareTag("Player") && other.GetComponentInParent<CarController>(true) is not null;

    private static JobFunctions? Panel() => GameObject.Find("UI/JobDone")?.GetComponent<JobFunctions>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayerTruck(other)) return;
        // Comes before the job tests, so the arrow goes off in whichever yard the truck enters.
        JobScene.HideArrow();
        if (Prefs.Job.JobID == 0) return;
        if (GameObject.Name != Prefs.Job.To || !Prefs.IsTrailerContacted) return;
        if (Panel() is not { } jf) return;
        jf.ShowParkUi("button");
        var panel = GameObject.Find("UI/Autopark");
        panel?.GetComponent<Animation>()?.Play();
        if (panel?.Transform.Find("Bg/Button")?.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            // One delegate is kept per yard, and the job is checked again on the click because it
            // may have ended since arrival.
            button.OnClick.AddListener(autoPark ??= () =>
            {
                if (Prefs.Job.JobID != 0) Panel()?.AutoPark(true);
            });
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayerTruck(other) || Prefs.Job.JobID == 0) return;
        // Uncoupled and leaving the origin, the arrow is aimed at the waiting trailer and made to
        // follow the truck's cab.
        if (!Prefs.IsTrailerContacted)
        {
            if (GameObject.Name != Prefs.Job.From) return;
            if (GameObject.Find("Truck/Arrow") is not { } arrow || GameObject.FindWithTag("Trailer") is not { } trailer) return;
            SceneCalls.Set(SceneCalls.Find(arrow, "LookAtTarget"), "target", trailer.Transform);
            if (JobScene.PlayerTruck()?.Transform.Find("Chassis/Head") is { } head)
                SceneCalls.Set(SceneCalls.Find(arrow, "FollowTarget"), "target", head);
            arrow.SetActive(true);
            return;
        }
        var panelObject = GameObject.Find("UI/Autopark");
        panelObject?.SetActive(false);
        panelObject?.Transform.Find("Bg/Button")?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
    }
}
