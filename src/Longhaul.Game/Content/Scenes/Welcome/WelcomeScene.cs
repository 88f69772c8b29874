using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Content.Models.Props;
using Longhaul.Game.Content.Models.Traffic;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.DeviceRating;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.World;

namespace Longhaul.Game.Content.Scenes.Welcome;

/// <summary>
/// The welcome scene "Welcome": the player's truck on an endless backdrop road under "Bg", and the
/// menu canvas "UI". The backdrop camera "Bg/RenderCam" carries the scene's controller.
/// </summary>
public static class WelcomeScene
{
    public const string Name = "Welcome";

    /// <summary>Length of one road piece: three of them loop at the backdrop's wrap limits.</summary>
    public const float PieceLength = 83f;

    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    private static IEnumerable<float> Build(Scene scene)
    {
        // "Play" builds the driving scene from the map: work it out while the menu shows.
        WorldMap.MapModel.Prefetch();
        var bg = new GameObject("Bg");
        bg.AddComponent<Catalogue.CataloguePrefetch>();
        var sky = SkySystem.CreateSkyDome(bg.Transform);
        sky.ProgressTime = false;
        sky.DateTime = new DateTime(2024, 6, 1, 16, 30, 0);
        yield return 0.1f;

        var road = BuildRoad(bg);
        yield return 0.4f;

        var camGo = new GameObject("RenderCam") { Tag = "MainCamera" };
        camGo.Transform.SetParent(bg.Transform, false);
        camGo.Transform.Position = new Vector3(-9.5f, 3.1f, 11.5f);
        camGo.Transform.Rotation = QuaternionUtil.LookRotation(new Vector3(3f, 1.6f, -5.5f) - camGo.Transform.Position);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.FarClipPlane = 2500f;
        yield return 0.5f;

        // The ad service survives scene loads: the first visit makes it, later visits find it.
        if (GameObject.Find("AdManager") is null) Ads.AdServices.Create();
        var ui = WelcomeUi.Build();
        var fonts = ui.Root.AddComponent<FontWarmup>();
        fonts.canvas = ui.Root.GetComponent<Engine.UI.Canvas>();
        fonts.loadScreen = ui.Root.Transform.Find("LoadScreen");
        yield return 0.8f;

        // The controller last: it finds the backdrop, the header and the panels when it wakes.
        camGo.AddComponent<DeviceRatingService>();
        var init = camGo.AddComponent<WelcomeInit>();
        init.spin = WheelSpin();
        init.user = ui.RowTemplate;
        init.selected = SpriteKitRow();
        yield return 1f;
    }

    private static Engine.UI.Sprite SpriteKitRow() => Engine.UI.SpriteKit.RoundedRect(64, 64, 10f);

    /// <summary>A wheel turning in place, about two turns a second.</summary>
    private static AnimatorController WheelSpin()
    {
        var clip = new AnimationClip("Spin") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", AnimationProperty.LocalEulerX, AnimationCurve.Linear(0f, 0f, 0.5f, 360f));
        var c = new AnimatorController("spin");
        c.AddState("Spin", clip, true);
        return c;
    }

    private static GameObject BuildRoad(GameObject bg)
    {
        var mats = new WorldMaterials();
        var root = Node.Child(bg.Transform, "Road");
        var move = root.AddComponent<MoveRoad>();
        move.roadSpeed = 14f;
        move.treeSpeed = 14f;
        move.mountainSpeed = 1.5f;

        // Ground that stays put: flat grass shows no motion, the road marks and trees do.
        var ground = Node.Child(root.Transform, "Ground");
        var gb = new MeshBuilder();
        gb.Box(new Vector3(0, -0.08f, 0), new Vector3(3000, 0.1f, 3000));
        PartSet.Attach(ground, gb.ToMesh("Welcome Ground"), mats.Grass);

        var pieces = Node.Child(root.Transform, "Pieces");
        var asphalt = BuildPieceMesh(out var marks, out var shoulder);
        for (int i = 0; i < 3; i++)
        {
            var piece = Node.Child(pieces.Transform, "Piece" + i, new Vector3(0, 0, PieceLength * (1 - i)));
            PartSet.Attach(piece, asphalt, mats.Road);
            PartSet.Attach(Node.Child(piece.Transform, "Marks"), marks, mats.Kerb);
            PartSet.Attach(Node.Child(piece.Transform, "Shoulder"), shoulder, mats.Shoulder);
            move.roads.Add(piece.Transform);
        }

        // Trees in rows beside the road, spaced along the whole loop of 760 units.
        string[] kinds = { "TreePine", "TreeBroadleaf" };
        var rng = new System.Random(7);
        foreach (float side in new[] { -1f, 1f })
        {
            var row = Node.Child(root.Transform, side < 0 ? "Trees Left" : "Trees Right", new Vector3(side * 16f, 0, 0));
            for (int i = 0; i < 24; i++)
            {
                float z = MoveRoad.TreeRestart - i * (2f * MoveRoad.TreeRestart / 24f);
                var holder = Node.Child(row.Transform, "Tree" + i, new Vector3(0, 0, z));
                var tree = Spawn(PropModels.Prefix + kinds[rng.Next(kinds.Length)], holder.Transform);
                if (tree is not null)
                {
                    tree.Transform.LocalPosition = new Vector3(side * (float)rng.NextDouble() * 18f, 0, (float)rng.NextDouble() * 8f);
                    tree.Transform.LocalRotation = QuaternionUtil.Euler(0, rng.Next(360), 0);
                }
                move.trees.Add(holder.Transform);
            }
        }

        // Mountains far out on both sides, drifting slowly.
        var range = Node.Child(root.Transform, "Mountains");
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var holder = Node.Child(range.Transform, "Mountain" + i, new Vector3(0, 0, MoveRoad.MountainRestart - i * 400f));
            var m = Spawn(PropModels.Prefix + "Mountain", holder.Transform);
            if (m is not null) m.Transform.LocalPosition = new Vector3(side * (900f + 150f * (i % 3)), -5f, 0);
            move.mountains.Add(holder.Transform);
        }

        // The passing copies stand 1.94 below their parent's origin: lift the parent onto the road.
        Node.Child(root.Transform, "Traffic", new Vector3(0, 1.94f, 0));
        foreach (var kind in new[] { "Sedan", "Van", "Truck", "Hatchback" })
        {
            var template = Resources.Load(TrafficModels.Prefix + kind);
            if (template is not null) move.traffic.Add(template.Transform);
        }
        return root;
    }

    private static Mesh BuildPieceMesh(out Mesh marks, out Mesh shoulder)
    {
        var road = new MeshBuilder();
        road.Box(new Vector3(0, 0.0f, 0), new Vector3(14f, 0.08f, PieceLength + 0.05f));
        var m = new MeshBuilder();
        // Centre dashes every 10 units and the two edge lines.
        for (float z = -PieceLength / 2f + 2.5f; z < PieceLength / 2f; z += 10f) m.Box(new Vector3(0, 0.05f, z), new Vector3(0.2f, 0.02f, 4.5f));
        m.Box(new Vector3(-6.6f, 0.05f, 0), new Vector3(0.18f, 0.02f, PieceLength));
        m.Box(new Vector3(6.6f, 0.05f, 0), new Vector3(0.18f, 0.02f, PieceLength));
        marks = m.ToMesh("Welcome Road Marks");
        var s = new MeshBuilder();
        s.Box(new Vector3(-8f, -0.02f, 0), new Vector3(2f, 0.06f, PieceLength + 0.05f));
        s.Box(new Vector3(8f, -0.02f, 0), new Vector3(2f, 0.06f, PieceLength + 0.05f));
        shoulder = s.ToMesh("Welcome Road Shoulder");
        return road.ToMesh("Welcome Road");
    }

    private static GameObject? Spawn(string path, Transform parent)
    {
        var template = Resources.Load(path);
        return template is null ? null : EngineObject.Instantiate(template, parent);
    }
}
