using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Core;

public sealed partial class Init
{
    /// <summary>
    /// Creates the current job's trailer: coupled behind the truck when it was coupled at the last save,
    /// otherwise waiting at the trailer spawn of the job's origin with the guidance arrow pointing at it.
    /// </summary>
    public void SpawnTrailer()
    {
        string name = Prefs.Job.Name;
        var template = Resources.Load("Trailer/" + name) ?? throw new InvalidOperationException($"No trailer model \"{name}\".");
        var trailer = Instantiate(template, GameObject.Find("Truck")!.Transform);
        trailer.Name = name;
        trailerTransform = trailer.Transform;
        trailer.AddComponent<TruckDamage>().isTrailer = true;

        // The trailer's body follows the graphics preset, as the settings panel sets it later.
        var shader = Shader.Find(Prefs.Quality == "Low" ? "Mobile/Diffuse" : "Standard");
        var body = trailer.Transform.Find("Chassis/Body");
        if (body is not null && shader is not null)
        {
            for (int i = 0; i < body.ChildCount; i++)
            {
                var r = body.GetChild(i).GetComponent<MeshRenderer>();
                if (r?.SharedMaterial is { } m) m.Shader = shader;
            }
        }

        GameObject.Find("UI/DashBoard/BottomBg/CurrentJob")!.GetComponent<Text>()!.Value =
            "To: " + Prefs.Job.To + ", " + RuvoTools.MoneyStr(Prefs.Job.Reward);

        var truckT = truck!.Transform;
        var truckStatic = truckT.Find("Static")!.GameObject;
        var trailerStatic = trailer.Transform.Find("Static")!.GameObject;
        var rb = trailer.GetComponent<Rigidbody>()!;
        if (Prefs.IsTrailerContacted)
        {
            isTrailer = true;
            truckStatic.SetActive(false);
            trailerStatic.SetActive(false);

            var r0 = truckT.Rotation;
            var saved = Prefs.LastTrailerRotation;
            var r = saved != Quaternion.Identity && RememberPosition ? saved : truckT.Rotation;
            // The joint is joined while truck and trailer share one rotation; then the truck turns back.
            trailer.Transform.Rotation = r;
            truckT.Rotation = trailer.Transform.Rotation;
            var joint = trailer.GetComponent<ConfigurableJoint>()!;
            var truckPoint = truckT.Find("Static/ConnectPoint")!;
            var anchor = new Vector3(0f, truckPoint.LocalPosition.Y, truckPoint.LocalPosition.Z);
            joint.ConnectedBody = truck.GetComponent<Rigidbody>();
            joint.ConnectedAnchor = anchor;
            truckT.Rotation = r0;

            var p = truckPoint.Position;
            var c = trailerStatic.Transform.Find("ConnectPoint")!.LocalPosition;
            var q = QuaternionUtil.AngleAxis(trailer.Transform.EulerAngles.Y - 180f, Vector3.UnitY);
            trailer.Transform.Position = p + Vector3.Transform(new Vector3(0f, MathF.Abs(c.Y), c.Z), q);

            rb.IsKinematic = false;
            joint.ConnectedAnchor = anchor;
            var towing = trailer.GetComponent<Trailer>();
            if (towing is not null && car is not null)
            {
                towing.Couple(car, anchor);
                car.SetTrailerBody(rb);
            }
            orbit ??= OrbitCamera();
            orbit?.SetTrailer();
            return;
        }

        var spawn = GameObject.Find("Areas/SpawnPoints/" + Prefs.Job.From + "/TrailerSpawn")!.Transform;
        Physics.SyncTransforms();
        foreach (var col in Physics.OverlapSphere(spawn.Position, 7f))
        {
            if (col.GameObject.Name != "PlayerTraffic") continue;
            // Out of the trailer's way, to the truck spawn of the city it stands in (the job's origin when
            // the truck is in no known city).
            var truckSpawn = GameObject.Find("Areas/SpawnPoints/" + Prefs.CurrentCity + "/TruckSpawn")
                             ?? GameObject.Find("Areas/SpawnPoints/" + Prefs.Job.From + "/TruckSpawn")!;
            truckT.SetPositionAndRotation(truckSpawn.Transform.Position, truckSpawn.Transform.Rotation);
            break;
        }

        rb.IsKinematic = true;
        trailer.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        truckStatic.SetActive(true);
        trailerStatic.SetActive(true);

        var yard = GameObject.Find("Areas/DeliverAreas/" + Prefs.Job.From)!.GetComponent<BoxCollider>()!;
        if (YardBounds(yard).Contains(truckT.Position)) return;

        var arrow = GameObject.Find("Truck/Arrow")!;
        var look = arrow.GetComponent<LookAtTarget>();
        if (look is not null) look.target = trailer.Transform;
        var follow = arrow.GetComponent<FollowTarget>();
        if (follow is not null) follow.target = truckT.Find("Chassis/Head");
        arrow.SetActive(true);
    }

    /// <summary>World bounds of a box volume, from its own size and placement.</summary>
    internal static Bounds YardBounds(BoxCollider box) =>
        new Bounds(box.Center, box.Size).Transformed(box.Transform.LocalToWorldMatrix);
}
