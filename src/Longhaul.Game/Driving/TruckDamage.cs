using System.Collections;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Driving;

/// <summary>
/// The condition of a truck or of the job's trailer and its cargo; hits wear it down. At most one hit
/// counts in any 3 s; hits with the road only use up that gate. On the truck: the damage gauge, the
/// engine warning below 0.3 and the wreck at 0. On the trailer: the cargo's condition and its notice.
/// </summary>
public partial class TruckDamage : Behaviour
{
    public const string EngineWarning = "Engine needs to be repaired!";

    /// <summary>On the job's trailer: hits damage the cargo instead of the truck.</summary>
    public bool isTrailer;

    /// <summary>The damage gauge, bound at start-up.</summary>
    public Image? damage;

    /// <summary>A hit may be taken now.</summary>
    public bool getDamage = true;

    /// <summary>The wreck has been handled (once per object).</summary>
    public bool isRescueShowing;

    /// <summary>The physics layer named "Road".</summary>
    public int layer;

    /// <summary>The engine warning has been shown (once per object).</summary>
    public bool messageShown;

    [NonSerialized] private WaitForSeconds? gateWait;
    [NonSerialized] private WaitForSeconds? warningWait;
    [NonSerialized] private GameObject? message, wreck, cargoNotice, currentJob;
    [NonSerialized] private Text? messageText;
    [NonSerialized] private DashboardButtons? buttons;

    protected override void Start()
    {
        layer = LayerMask.NameToLayer("Road");
        gateWait = new WaitForSeconds(3f);
        warningWait = new WaitForSeconds(10f);
        if (GameObject.Find("UI") is not null && GameObject.Find("UI/DashBoard/TruckDamage/Radial") is { } radial)
        {
            damage = radial.GetComponent<Image>();
            var group = radial.Transform.Parent;
            message = group?.Find("Message")?.GameObject;
            messageText = message?.Transform.Find("Image/Text")?.GameObject.GetComponent<Text>();
            wreck = group?.Find("Wreck")?.GameObject;
        }
        cargoNotice = GameObject.Find("UI/DashBoard/BottomBg/CargoDamage");
        currentJob = GameObject.Find("UI/DashBoard/BottomBg/CurrentJob");
        buttons = GameObject.Find("UI/DashBoard")?.GetComponent<DashboardButtons>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!getDamage) return;
        getDamage = false;
        StartCoroutine(LastDamage());
        var other = collision.Collider?.GameObject ?? collision.GameObject;
        if (other is not null && other.Layer == layer) return;
        float s = collision.RelativeVelocity.Length();
        if (isTrailer)
        {
            if (s > 3f)
            {
                Prefs.TrailerDamage -= s / 1000f;
                StartCoroutine(ShowCargoDamage());
            }
            return;
        }
        Hit(s);
    }

    /// <summary>A hit on the truck at a relative speed (m/s), after the gate has let it through.</summary>
    public void Hit(float s)
    {
        var gauge = damage;
        if (gauge is null) return;
        float c = gauge.FillAmount - s / 800f;
        if (!(c > 0.05f)) c = 0f;
        gauge.FillAmount = c;
        Prefs.TruckDamage = gauge.FillAmount;
        if (gauge.FillAmount == 0f && !isRescueShowing)
        {
            isRescueShowing = true;
            Wreck();
        }
        if (!messageShown && gauge.FillAmount < 0.3f) ShowEngineMessage();
    }

    public IEnumerator LastDamage()
    {
        yield return gateWait;
        getDamage = true;
    }

    public IEnumerator ShowCargoDamage()
    {
        cargoNotice?.SetActive(true);
        currentJob?.SetActive(false);
        yield return gateWait;
        cargoNotice?.SetActive(false);
        currentJob?.SetActive(true);
    }

    /// <summary>Stops the engine and blocks its restart until the road service repairs the truck.</summary>
    public void Wreck()
    {
        GameObject.Find("UI/DashBoard/TruckDamage/Message")?.SetActive(false);
        wreck?.SetActive(true);
        var car = PlayerVehicle.Find();
        if (car is not null && car.engineRunning) TruckAdditions.Of(car).KillOrStart(false);
        (buttons ?? GameObject.Find("UI/DashBoard")?.GetComponent<DashboardButtons>())?.SetWreckOrFuelOut();
    }

    public void ShowEngineMessage()
    {
        if (wreck is not null && wreck.ActiveSelf) return;
        if (messageText is not null) messageText.Value = EngineWarning;
        message?.SetActive(true);
        StartCoroutine(HideEngineMessage());
        messageShown = true;
    }

    private IEnumerator HideEngineMessage()
    {
        yield return warningWait;
        GameObject.Find("UI/DashBoard/TruckDamage/Message")?.SetActive(false);
    }
}
