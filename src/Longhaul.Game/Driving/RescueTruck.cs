using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Driving;

/// <summary>
/// Road assistance, on the menu "UI/RescueMenu": pauses the game and offers to put the truck back on the
/// road for 500 or for a rewarded video. Alone, the truck goes to the nearest spawn point; with a coupled
/// trailer, the rig goes to the nearest point of the navigation paths, heading along the road, and traffic
/// on that spot is cleared.
/// </summary>
public sealed class RescueTruck : Behaviour
{
    private static readonly ContextStatic<RescueTruck> first = new();

    /// <summary>The first menu that woke up; the rewarded video's grant acts on it.</summary>
    public static RescueTruck? Instans
    {
        get => first.Value;
        private set => first.Value = value;
    }

    public const float Fee = 500f;

    /// <summary>Nothing is this far away: the start of every nearest-point search.</summary>
    public const float FarAway = 1_500_000f;

    /// <summary>Traffic this close to the road point is cleared away.</summary>
    public const float ClearRadius = 15f;

    private static readonly string[] TurnedCabs = { "Daf", "Iveco", "Ford", "Renault", "Scania" };

    [NonSerialized] private Action? grant;

    protected override void Awake() => Register();

    private void Register()
    {
        if (Instans is not { } i || !IsAlive(i)) Instans = this;
        grant ??= () => { if (Instans is { } r && IsAlive(r)) r.TruckRecus(); };
        RewardHooks.Register(GoogleAdsManager.truckRecuse, grant);
    }

    protected override void OnDestroy()
    {
        if (grant is not null) RewardHooks.Unregister(GoogleAdsManager.truckRecuse, grant);
    }

    public static string Ending => " \r\n\r\n Alternatively you can watch an ad video for <color=#008000ff>free</color> assistance";

    public void ShowUI()
    {
        // The menu may wait inactive in the scene: it takes up its role when it is first opened.
        if (Instans is not { } i || !IsAlive(i)) Register();
        Time.TimeScale = 0f;
        Time.FixedDeltaTime = 0f;
        GameObject.SetActive(true);
        var t = Transform;
        string offer;
        if (Prefs.IsTrailerContacted)
            offer = "Road assistance will take your vehicle to the road for " + RuvoTools.MoneyStr(Fee) + Ending;
        else
        {
            var car = PlayerVehicle.Find();
            var spawn = car is null ? null : NearestSpawnPoint(car.Transform.Position);
            offer = "Road assistance will take your vehicle to " + (spawn?.Name ?? "") + " for " + RuvoTools.MoneyStr(Fee) + Ending;
        }
        SetLabel(t, "Window/Text", offer);
        SetLabel(t, "Window/Yes/Text", "Pay " + RuvoTools.MoneyStr(Fee));
        SetLabel(t, "Window/Video/Text", Ads.AdSettings.RewardCaption(ServicePanel.WatchVideo));
        if (t.Find("Window/Video")?.GameObject.GetComponent<Button>() is { } video) video.Interactable = true;
    }

    private static void SetLabel(Transform root, string path, string value)
    {
        if (root.Find(path)?.GameObject.GetComponent<Text>() is { } label) label.Value = value;
    }

    public void HideUI()
    {
        Time.TimeScale = 1f;
        VehicleSettings.Instance.ApplyFixedTimeStep();
        GameObject.SetActive(false);
    }

    public void Video()
    {
        if (Instans is not { } i || !IsAlive(i)) Register();
        ServicePanel.RequestVideo(GoogleAdsManager.truckRecuse, grant);
    }

    public void TruckRecus() => Rescue(true);

    /// <summary>The spawn point whose trailer spawn is nearest to a place (the first of equals).</summary>
    public static Transform? NearestSpawnPoint(Vector3 position)
    {
        var root = GameObject.Find("Areas/SpawnPoints")?.Transform;
        if (root is null) return null;
        Transform? best = null;
        float bestDistance = FarAway;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var ts = child.Find("TrailerSpawn");
            if (ts is null) continue;
            float d = Vector3.Distance(ts.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }
        return best;
    }

    /// <summary>The nearest control point of the navigation paths, and whether its path is driven backwards.</summary>
    public static Transform? NearestRoadPoint(Vector3 position, out bool reversed, out Spline? spline, out int index)
    {
        reversed = false;
        spline = null;
        index = -1;
        var root = GameObject.Find("NavigationPath")?.Transform;
        if (root is null) return null;
        Transform? best = null;
        float bestDistance = FarAway;
        for (int p = 0; p < root.ChildCount; p++)
        {
            var path = root.GetChild(p);
            for (int k = 0; k < path.ChildCount; k++)
            {
                var point = path.GetChild(k);
                float d = Vector3.Distance(point.Position, position);
                if (!(d < bestDistance)) continue;
                bestDistance = d;
                best = point;
                index = k;
                spline = path.GameObject.GetComponent<Spline>();
                var nav = path.GameObject.GetComponent<NavigationPath>();
                reversed = nav is not null && !nav.IsArrowsStraight || path.GameObject.Name.Contains("enter", StringComparison.OrdinalIgnoreCase);
            }
        }
        return best;
    }

    public void Rescue(bool isRewarded)
    {
        var car = PlayerVehicle.Find();
        if (car is not null)
        {
            if (Prefs.IsTrailerContacted) RescueRig(car);
            else RescueTruckAlone(car);
        }
        if (!isRewarded) ServicePanel.Pay(Fee);
        HideUI();
    }

    private static void RescueRig(CarController car)
    {
        var point = NearestRoadPoint(car.Transform.Position, out bool reversed, out var spline, out int index);
        if (point is null) return;
        spline?.OrientControlPoint(index);

        var truckT = car.Transform;
        var truckBody = car.Rigidbody ?? car.GetComponent<Rigidbody>();
        var head = truckT.Find("Chassis/Head");
        var headBody = head?.GameObject.GetComponent<Rigidbody>();
        var trailer = GameObject.FindWithTag("Trailer");
        var trailerBody = trailer?.GetComponent<Rigidbody>();
        Stop(truckBody);
        Stop(headBody);
        Stop(trailerBody);

        truckT.Position = RoadUnder(point.Position);
        PoseCab(car, head);
        truckT.Rotation = point.Rotation;

        truckBody?.WakeUp();
        headBody?.WakeUp();
        trailerBody?.WakeUp();
        if (reversed) truckT.Rotate(new Vector3(0f, 180f, 0f));

        if (trailer is not null)
        {
            trailer.Transform.Rotation = truckT.Rotation;
            var anchor = DashboardButtons.PlaceTrailer(truckT, trailer.Transform);
            if (trailerBody is not null) trailerBody.IsKinematic = false;
            if (trailer.GetComponent<ConfigurableJoint>() is { } joint) joint.ConnectedAnchor = anchor;
        }

        Physics.SyncTransforms();
        var hits = Physics.OverlapSphere(point.Position, ClearRadius);
        foreach (var col in hits)
        {
            if (col.GameObject.Name == "Player Sensor") col.Transform.Parent?.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Where the truck stands for a road point: 3 m below it, where the road markers float; on the road
    /// itself when it lies closer under the point (a truck 3 m below the road would be stuck in it).
    /// </summary>
    public static Vector3 RoadUnder(Vector3 point)
    {
        var lowered = point - new Vector3(0f, 3f, 0f);
        Physics.SyncTransforms();
        int road = LayerMask.GetMask("Road");
        if (Physics.Raycast(point + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 3.5f, road) && hit.Point.Y > lowered.Y)
            return new Vector3(point.X, hit.Point.Y, point.Z);
        return lowered;
    }

    private static void RescueTruckAlone(CarController car)
    {
        var spawn = NearestSpawnPoint(car.Transform.Position)?.Find("TruckSpawn");
        if (spawn is null) return;
        var truckT = car.Transform;
        var body = car.Rigidbody ?? car.GetComponent<Rigidbody>();
        var head = truckT.Find("Chassis/Head");
        var headBody = head?.GameObject.GetComponent<Rigidbody>();
        body?.Sleep();
        Zero(body);
        Zero(headBody);
        truckT.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        PoseCab(car, head);
        body?.WakeUp();
    }

    /// <summary>The cab back on its springs' rest pose.</summary>
    private static void PoseCab(CarController car, Transform? head)
    {
        if (head is null) return;
        head.LocalPosition = new Vector3(0f, 1.85f, 1.7f);
        head.LocalRotation = Array.IndexOf(TurnedCabs, car.GameObject.Name) >= 0 ? QuaternionUtil.Euler(-90f, 0f, 0f) : Quaternion.Identity;
    }

    private static void Zero(Rigidbody? rb)
    {
        if (rb is null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    private static void Stop(Rigidbody? rb)
    {
        Zero(rb);
        rb?.Sleep();
    }
}
