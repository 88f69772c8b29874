/*
 * Sets up the welcome scene in two stages. Awake instantiates the saved truck and trailer, strips
 * their driving components, couples and paints them, and seeds the preferences on a first launch.
 * Start then signs the player in, or goes straight to the leaderboard and picture if that is done,
 * and counts the visit for the rating invitation. SetQuality is reached from Start, from the name
 * entry button and from the device rating's callback; flags in PlayerPrefs keep the preset from
 * being chosen twice. Painting and preset failures are logged as warnings and leave the menu
 * running.
 */
using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Accessories;
using Longhaul.Game.Content.Textures;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.DeviceRating;
using Longhaul.Game.Platform.Social;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Menus;

/// <summary>
/// The welcome scene's controller on the backdrop camera: the painted truck and its trailer on the
/// backdrop, first-launch values, the header, sign-in and the name entry, the graphics preset from
/// the device rating, the rating invitation, and the leaderboard panel beside the menu.
/// </summary>
public partial class WelcomeInit : Behaviour
{
    /// <summary>Turns a wheel in place; given to the backdrop's wheels and to the passing traffic.</summary>
    public AnimatorController? spin;

    /// <summary>The backdrop truck.</summary>
    public GameObject? truck;

    [NonSerialized] private GameObject? trailer;
    /// <summary>
    /// True from a rating request until its answer, so repeated SetQuality calls register one
    /// callback rather than several.
    /// </summary>
    [NonSerialized] private bool waitingForRating;

    /// <summary>The backdrop trailer (for checks).</summary>
    public GameObject? Trailer => trailer;

    protected override void Awake()
    {
        AudioListener.Volume = Prefs.Audio;
        var bg = GameObject.Find("Bg");
        truck = SpawnTruck(bg);
        trailer = SpawnTrailer(bg);
        if (truck is not null && trailer is not null) Couple(truck, trailer);
        // The trailer's wheels carry other names than the truck's, which get their animators
        // inside SpawnTruck.
        if (trailer is not null) Spin(trailer.Transform.Find("Wheel Models"), "LF", "LM", "LR");

        // A stored width of 0 marks a first launch. FirstLaunch writes the width itself, so the
        // seeding is not repeated, and it runs before SetHeader and SetUpgrade read the
        // preferences.
        if (PlayerPrefs.GetInt("width") == 0) FirstLaunch();
        // The menu draws at the window's own size and keeps the window mode the player left it in;
        // the stored native size is only the driving scene's reference for its render scale.

        SetHeader();

        // A fresh start of the backdrop camera, then one picture.
        var cam = GetComponent<Camera>();
        GameObject.SetActive(false);
        GameObject.SetActive(true);
        if (cam is not null && cam.TargetTexture is not null) cam.Render();

        // Time scale is global state, so it is set here whatever value an earlier scene left.
        Time.TimeScale = 1f;
        VehicleSettings.Instance.ApplyFixedTimeStep();

        // Caught here so that a failed paint job costs only the truck's looks; the sign-in panel
        // below is still set up.
        try
        {
            SetUpgrade();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("The backdrop truck could not be painted: " + e.Message);
        }

        // The panel stays up while sign-in is pending; OnSignedIn hides it whatever the answer.
        // Its own image is enabled only while no graphics preset has been chosen.
        var signing = UiChild("Signing");
        if (!SocialPlatform.LocalUser.Authenticated) signing?.SetActive(true);
        if (PlayerPrefs.GetInt("IsQualitySet") == 0)
        {
            var img = signing?.GetComponent<Image>();
            if (img is not null) img.Enabled = true;
        }
    }

    protected override void Start()
    {
        var user = SocialPlatform.LocalUser;
        if (user.Authenticated)
        {
            LoadLeaderBoard(lastLeaderBoard);
            StartCoroutine(LoadImage());
        }
        else
        {
            user.Authenticate(OnSignedIn);
        }
        // "Guest" means no name has been entered yet; the preset then waits until WelcomeButtons
        // has stored one and calls SetQuality.
        if (Prefs.Player != "Guest") SetQuality();

        if (PlayerPrefs.GetInt("Voted") == 0)
        {
            // The count is read before it is raised, so it holds the earlier visits: 0, 1 and 2
            // show nothing, 3 shows the invitation on the fourth visit, then 6, 9 and so on. Once
            // "Voted" is set, counting stops too.
            int n = PlayerPrefs.GetInt("Vote");
            if (n > 2 && n % 3 == 0) UiChild("Vote")?.SetActive(true);
            PlayerPrefs.SetInt("Vote", n + 1);
        }
    }

    /// <summary>The answer of the social platform's sign-in.</summary>
    public void OnSignedIn(bool success)
    {
        string userName = "";
        if (success)
        {
            userName = SocialPlatform.LocalUser.UserName;
            StartCoroutine(LoadImage());
            LoadLeaderBoard(lastLeaderBoard);
        }
        else
        {
            var board = GameObject.Find("UI/LeaderBoard");
            board?.Transform.Find("Loading")?.GameObject.SetActive(false);
            board?.Transform.Find("Error")?.GameObject.SetActive(true);
        }
        // Asked after a failed sign-in as well, so a player without an account can still give a
        // name.
        if (Prefs.Player == "Guest")
        {
            UiChild("EnterName")?.SetActive(true);
            var field = GameObject.Find("UI/EnterName/Bg/InputField")?.GetComponent<InputField>();
            if (field is not null)
            {
                if (userName.Length > 0) field.Text = "Player";
                field.Select();
                field.ActivateInputField();
            }
        }
        UiChild("Signing")?.SetActive(false);
    }

    /// <summary>Makes the platform fetch the player's picture: every 2 s, at most 10 times.</summary>
    public IEnumerator LoadImage()
    {
        var wait = new WaitForSeconds(2f);
        for (int i = 0; i < 10; i++)
        {
            yield return wait;
            var user = SocialPlatform.LocalUser;
            // Reading Image is the request itself; the picture is not kept here. After ten tries,
            // about 20 s, the routine ends without it.
            if (user.Authenticated && user.Image is not null) yield break;
        }
    }

    /// <summary>Chooses the graphics preset from the device rating, once per installation.</summary>
    public void SetQuality()
    {
        if (PlayerPrefs.GetInt("IsQualitySet") != 0)
        {
            // A one-time step for installations that have a preset but not this second flag: bloom
            // follows colour grading. Because the flag is then set, a player who later switches
            // bloom off keeps it off.
            if (PlayerPrefs.GetInt("IsQualitySet1") == 0)
            {
                if (Prefs.ColorGrading) Prefs.Bloom = true;
                PlayerPrefs.SetInt("IsQualitySet1", 1);
            }
            return;
        }
        try
        {
            var rating = GetComponent<DeviceRatingService>() ?? EngineObject.FindObjectOfType<DeviceRatingService>(true);
            // Caught below and logged. "IsQualitySet" stays 0, so the next visit tries again.
            if (rating is null) throw new InvalidOperationException("No device rating service in the scene.");
            if (!rating.IsReady)
            {
                // The measurement runs on a worker: choose when its score arrives instead of next visit.
                if (!waitingForRating)
                {
                    // Set before Rate is called: should the answer come at once, the callback's
                    // false must be the last write, or no later request would be made.
                    waitingForRating = true;
                    rating.Rate(_ =>
                    {
                        waitingForRating = false;
                        // The score can arrive after the player has left the scene; a destroyed
                        // controller must not touch its UI.
                        if (!IsDestroyed) SetQuality();
                    });
                }
                return;
            }
            ApplyPreset(rating.TotalScore);
            UiChild("Quality")?.SetActive(true);
            // Both flags are written only after the preset is applied, so an exception on the way
            // leaves the choice open. Setting the second one also skips the bloom step above on
            // later visits.
            PlayerPrefs.SetInt("IsQualitySet", 1);
            PlayerPrefs.SetInt("IsQualitySet1", 1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("The graphics preset could not be chosen: " + e.Message);
        }
    }

    /// <summary>The preset for a device score; a score between 15 and 16 counts as medium.</summary>
    public static string PresetFor(float score) => score <= 12f ? "Low" : score < 16f ? "Medium" : "High";

    /// <summary>
    /// Stores the preset and marks it in the quality panel. A score of 12 gives Low with no effects
    /// or shadows, 14 gives Medium with bloom and colour grading, and 16 gives High, which adds
    /// shadows.
    /// </summary>
    private static void ApplyPreset(float score)
    {
        string preset = PresetFor(score);
        bool effects = preset != "Low";
        Prefs.Bloom = effects;
        Prefs.ColorGrading = effects;
        Prefs.Quality = preset;
        Prefs.Shadows = preset == "High" ? "On" : "Off";
        var ui = GameObject.Find("UI");
        // The preset's name is part of the object path, so the strings from PresetFor must match
        // the names in the scene.
        ui?.Transform.Find("Quality/Bg/" + preset + "/Green")?.GameObject.SetActive(true);
        var text = ui?.Transform.Find("Quality/Bg/Text")?.GetComponent<Text>();
        if (text is not null) text.Value = "Quality set to " + preset.ToLowerInvariant() + " by your device score.";
    }

    /// <summary>Paints and fits the backdrop truck from the saved game.</summary>
    public void SetUpgrade()
    {
        if (truck is null) return;
        var t = truck.Transform;
        var body = t.Find("Chassis/Body")?.GetComponent<MeshRenderer>();
        var head = t.Find("Chassis/Head")?.GetComponent<MeshRenderer>();
        string top = Prefs.TruckTopColor, bottom = Prefs.TruckBottomColor;
        if (body is not null && head is not null)
        {
            // Different colours need separate materials, so the body is painted through its own.
            // With equal colours it takes over the head's shared material, and the single
            // SetTexture on the head then paints both.
            if (bottom != top) body.Material?.SetTexture("_DetailAlbedoMap", Paint(bottom));
            else body.SharedMaterial = head.SharedMaterial;
            head.SharedMaterial?.SetTexture("_DetailAlbedoMap", Paint(top));
        }
        // Accessory placement depends on the truck model, so its name goes along with each slot's
        // item.
        string name = Prefs.CurrentTruck;
        Fit(t.Find("Chassis/Upgrade/Middle"), "Middle", Prefs.TruckMiddleItem, name);
        Fit(t.Find("Chassis/Upgrade/Bottom"), "Bottom", Prefs.TruckBottomItem, name);
        Fit(t.Find("Chassis/Head/Upgrade/Top"), "Top", Prefs.TruckTopItem, name);
    }

    /// <summary>
    /// Grey has no texture of its own: null takes the detail map off the material.
    /// </summary>
    private static Texture2D? Paint(string colour) =>
        colour == PaintTextures.Grey ? null : Resources.Load<Texture2D>(PaintTextures.ResourcePrefix + colour);

    private static void Fit(Transform? slotParent, string slot, int item, string truckName)
    {
        if (slotParent is null) return;
        // Emptied first, so that a repeated SetUpgrade does not stack accessories and item 0
        // leaves the slot bare. The loop runs backwards because each destroyed child shortens the
        // list.
        for (int i = slotParent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(slotParent.GetChild(i).GameObject);
        if (item == 0) return;
        var template = Resources.Load(AccessoryBuilder.ResourcePrefix + slot + "/" + item.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (template is null) return;
        var go = EngineObject.Instantiate(template, slotParent);
        var row = PlacementTables.Find(slot, truckName, item);
        // Without a placement row for this slot, truck and item, the accessory stays at the pose
        // it was instantiated with.
        if (row is null) return;
        go.Transform.LocalPosition = row.pos;
        go.Transform.LocalRotation = QuaternionUtil.Euler(row.rot);
        go.Transform.LocalScale = row.scale;
    }

    /// <summary>
    /// Instantiates the saved truck under the backdrop and reduces it to a display model. Returns
    /// null only when the fallback model is missing as well; Awake and SetUpgrade then skip the
    /// truck.
    /// </summary>
    private GameObject? SpawnTruck(GameObject? bg)
    {
        string name = Prefs.CurrentTruck;
        var template = Resources.Load("Truck/" + name);
        if (template is null)
        {
            // A saved name no model answers to: show the first truck rather than nothing.
            Debug.LogWarning($"No truck model '{name}'; the backdrop shows the Renault.");
            template = Resources.Load("Truck/Renault");
            if (template is null) return null;
        }
        var go = EngineObject.Instantiate(template, bg?.Transform);
        var rb = go.GetComponent<Rigidbody>();
        // Kinematic at once, since the rigid body itself is removed only after the parts that go
        // before it.
        if (rb is not null) rb.IsKinematic = true;
        var t = go.Transform;
        // From here the driving parts are taken off. Chassis, its Upgrade slots, Wheel Models and
        // Static/ConnectPoint must survive, because SetUpgrade, Spin and Couple look them up
        // afterwards.
        Remove(t.Find("Wheel Colliders"));
        RemoveComponent<CarController>(go);
        RemoveByTypeName(go, "TruckDamage");
        RemoveComponent<Rigidbody>(go);
        Remove(t.Find("PlayerTraffic"));
        Remove(t.Find("Chassis/Head/Interior"));
        var chassis = t.Find("Chassis")?.GameObject;
        if (chassis is not null) RemoveByTypeName(chassis, "ChassisPhysics");
        var headGo = t.Find("Chassis/Head")?.GameObject;
        if (headGo is not null)
        {
            // The joint goes before the rigid body it is attached to.
            RemoveComponent<ConfigurableJoint>(headGo);
            RemoveComponent<Rigidbody>(headGo);
        }
        Remove(t.Find("Sounds"));
        Remove(t.Find("All Contact Particles"));
        Remove(t.Find("All Audio Sources"));
        Spin(t.Find("Wheel Models"), "FL", "RL");
        return go;
    }

    private static GameObject? SpawnTrailer(GameObject? bg)
    {
        string name = Prefs.Job.Name;
        // A job without a name and a name no model answers to both end at the container trailer.
        if (string.IsNullOrEmpty(name)) name = "Container";
        var template = Resources.Load("Trailer/" + name) ?? Resources.Load("Trailer/Container");
        if (template is null) return null;
        var go = EngineObject.Instantiate(template, bg?.Transform);
        Remove(go.Transform.Find("Wheel Colliders"));
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = true;
        RemoveComponent<Platform.Vehicles.Trailer>(go);
        // As on the truck's head, the joint is removed before its rigid body.
        RemoveComponent<ConfigurableJoint>(go);
        RemoveComponent<Rigidbody>(go);
        return go;
    }

    /// <summary>Stands the trailer with its kingpin on the truck's fifth wheel, in line behind it.</summary>
    private static void Couple(GameObject truckGo, GameObject trailerGo)
    {
        var p = truckGo.Transform.Find("Static/ConnectPoint");
        var own = trailerGo.Transform.Find("Static/ConnectPoint");
        // Without a connect point on both vehicles the trailer stays where it was instantiated.
        if (p is null || own is null) return;
        var c = own.LocalPosition;
        float yaw = trailerGo.Transform.EulerAngles.Y;
        // Turns the connect point's offset by the trailer's heading, counted from 180 degrees. At
        // yaw 180 nothing turns, so an offset of (0, 1, 4) is added as it is; at yaw 0 it becomes
        // (0, 1, -4).
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw - 180f) * MathF.PI / 180f);
        trailerGo.Transform.Position = p.Position + Vector3.Transform(new Vector3(0, MathF.Abs(c.Y), c.Z), r);
        // Keeps only the distance along the backdrop's Z axis from the line above, so it must come
        // second; X and Y return to the parent's origin.
        trailerGo.Transform.LocalPosition = new Vector3(0, 0, trailerGo.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// Gives an Animator with the shared spin controller to the direct children whose names are
    /// listed; other children are left alone.
    /// </summary>
    private void Spin(Transform? wheels, params string[] names)
    {
        if (wheels is null) return;
        for (int i = 0; i < wheels.ChildCount; i++)
        {
            var w = wheels.GetChild(i);
            if (Array.IndexOf(names, w.Name) < 0) continue;
            var a = w.GameObject.AddComponent<Animator>();
            a.Controller = spin;
        }
    }

    /// <summary>
    /// Accepts null so that a model lacking a part needs no check at the call. Destruction is
    /// immediate, which lets the next removal count on this one being done.
    /// </summary>
    private static void Remove(Transform? t)
    {
        if (t is not null) EngineObject.DestroyImmediate(t.GameObject);
    }

    private static void RemoveComponent<T>(GameObject go) where T : Component
    {
        var c = go.GetComponent<T>();
        if (c is not null) EngineObject.DestroyImmediate(c);
    }

    /// <summary>
    /// Compares the runtime type's simple name, so a subclass does not match, and renaming the
    /// class would end the removal without a compile error.
    /// </summary>
    private static void RemoveByTypeName(GameObject go, string typeName)
    {
        foreach (var c in go.GetComponents<Component>())
        {
            if (c.GetType().Name == typeName) EngineObject.DestroyImmediate(c);
        }
    }

    private static void FirstLaunch()
    {
        var (w, h) = Screen.CurrentResolution;
        // Stored landscape, as the driving scene reads it.
        PlayerPrefs.SetInt("width", Math.Max(w, h));
        PlayerPrefs.SetInt("height", Math.Min(w, h));
        foreach (var name in CatalogueData.TruckNames)
        {
            // Both keys of a truck get the same seeded colour. The truck's name completes the key,
            // so a changed name would no longer find its stored colours.
            string c = CatalogueData.SeededColor(name);
            PlayerPrefs.SetString("sdm33433clrmrikelm" + name, c);
            PlayerPrefs.SetString("sdm33433clrmrikelbm" + name, c);
        }
    }

    /// <summary>
    /// Shows the stored name and level; WelcomeButtons.EnterName rewrites the same name text when
    /// the player enters one.
    /// </summary>
    private static void SetHeader()
    {
        MenuText.Plain(GameObject.Find("UI/Header/gest/Name")?.GetComponent<Text>(), Prefs.Player);
        var lvl = GameObject.Find("UI/Header/levels/LvlVal")?.GetComponent<Text>();
        if (lvl is not null) lvl.Value = Prefs.Level.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Searches from the UI object's transform and gives null when either UI or the child is
    /// missing, hence the null-conditional calls on its result.
    /// </summary>
    private static GameObject? UiChild(string name) => GameObject.Find("UI")?.Transform.Find(name)?.GameObject;
}
