/*
 * Plays the opening of a drive: it hides the dashboard, holds the camera in front of the cab until
 * the engine runs, then swings it behind the truck and re-enables vcc. SetStartAnim has to come
 * first, since it records where the elements sat and sets head, without which Update moves no
 * camera. StartEngine then launches one StartAnim per element and ShakeMotor, which sets
 * isEngineStarted as it ends. That flag switches Update from the drift to the swing, and
 * isCamActivated ends the camera work.
 */
using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Core;

public sealed partial class Init
{
    /// <summary>The dashboard pieces that the intro hides and brings in, with their delays after the start.</summary>
    private static readonly (string Path, float Delay, bool Shrink)[] introElements =
    {
        ("UI/DashBoard/RPM", 1f, false),
        ("UI/DashBoard/BottomBg", 1.3f, false),
        ("UI/DashBoard/Change Camera Button", 1.6f, true),
        ("UI/DashBoard/Headlights Button", 1.6f, true),
        ("UI/Tow Button", 1.6f, true),
        ("UI/DashBoard/Fuel", 1.6f, true),
        ("UI/DashBoard/TruckDamage", 1.6f, true),
        ("UI/DashBoard/NavPercentage", 1.6f, true),
        ("UI/DashBoard/Nav/NavMask/Masked", 1.6f, true),
        ("UI/Pause", 1.6f, true),
        ("UI/Controls", 2.3f, false),
    };

    [NonSerialized] public bool isMapSet;
    [NonSerialized] public bool isLoaded;
    [NonSerialized] public bool isEngineStarted;
    [NonSerialized] public bool isCamActivated;
    /// <summary>
    /// Warm-up level, easing from 1 towards 0: Update holds the camera while it is above 0.7 (about
    /// 0.36 s) and sets isLoaded once it is below 0.05 (about 3 s).
    /// </summary>
    [NonSerialized] public float clor = 1f;
    /// <summary>
    /// Follow rate of the swing, per second. It gains only 1 % of its gap to 50 each second, so
    /// from 10 it reaches little more than 11 before the hand-over.
    /// </summary>
    [NonSerialized] public float t = 10f;
    [NonSerialized] public Vector3 animateTo;

    /// <summary>The sideways drift the intro chose, in metres (never within ±3).</summary>
    [NonSerialized] public float introLateral;

    [NonSerialized] private Transform? head;
    [NonSerialized] private GameObject? warn;
    [NonSerialized] private IOrbitCamera? orbit;
    /// <summary>
    /// Shares its indexes with introElements once SetStartAnim has run; while it is still empty,
    /// StartEngine looks the items up by path instead.
    /// </summary>
    [NonSerialized] private IntroPlace[] introPlaces = Array.Empty<IntroPlace>();

    /// <summary>Where an intro element sat before the intro moved it away.</summary>
    private struct IntroPlace
    {
        public GameObject Item;
        public Vector2 Anchored;
        public Vector3 Scale;
    }

    /// <summary>Hides the dashboard, shows the start button and puts the camera in front of the cab.</summary>
    public void SetStartAnim()
    {
        var ui = GameObject.Find("UI")!.Transform;
        ui.Find("StartEngine000")!.GameObject.SetActive(true);
        warn = ui.Find("Warn")?.GameObject;
        head = truck!.Transform.Find("Chassis/Head")!;
        orbit = OrbitCamera();
        // The intro owns the camera until it hands over.
        if (vcc is not null) vcc.Enabled = false;

        var truckT = truck.Transform;
        // The yaw is opposite to the truck's, so negative Z in this frame lies ahead of the cab:
        // the camera starts 13 m out and drifts in to 4.5 m.
        var r = QuaternionUtil.Euler(10f, truckT.EulerAngles.Y - 180f, 0f);
        Transform.Position = truckT.Position + Vector3.Transform(new Vector3(1f, 3f, -13f), r);

        var rnd = EngineContext.Current.Random;
        // The upper bound is exclusive, so the draw is 3, 4 or 5 to one side, or -6, -5 or -4 to
        // the other.
        introLateral = rnd.NextDouble() <= 0.5 ? rnd.Next(3, 6) : rnd.Next(-6, -3);
        float height = -0.4f + (float)rnd.NextDouble() * 1.4f;
        animateTo = truckT.Position + Vector3.Transform(new Vector3(introLateral, height, -4.5f), r);

        cam!.FieldOfView = 20f;
        Transform.LookAt(head);

        // Places are recorded before anything is moved or shrunk; later, StartAnim would restore
        // the hidden state.
        introPlaces = new IntroPlace[introElements.Length];
        for (int i = 0; i < introElements.Length; i++)
        {
            var go = GameObject.Find(introElements[i].Path)!;
            var rt = go.Transform as RectTransform;
            introPlaces[i] = new IntroPlace { Item = go, Anchored = rt?.AnchoredPosition ?? Vector2.Zero, Scale = go.Transform.LocalScale };
        }
        // Elements without Shrink are hidden by moving them down here, so a new entry of that kind
        // needs its own move or it stays in view.
        Anchor("UI/Controls", new Vector2(0f, -450f));
        Anchor("UI/DashBoard/BottomBg", new Vector2(0f, -350f));
        var rpm = (RectTransform)GameObject.Find("UI/DashBoard/RPM")!.Transform;
        rpm.AnchoredPosition = new Vector2(rpm.AnchoredPosition.X, -350f);
        foreach (var e in introElements)
        {
            if (e.Shrink) GameObject.Find(e.Path)!.Transform.LocalScale = Vector3.Zero;
        }
    }

    private static void Anchor(string path, Vector2 position) => ((RectTransform)GameObject.Find(path)!.Transform).AnchoredPosition = position;

    /// <summary>The dashboard's start button started the engine: bring the dashboard in and shake the cab.</summary>
    public void StartEngine()
    {
        GameObject.Find("UI/StartEngine000")?.SetActive(false);
        for (int i = 0; i < introElements.Length; i++)
        {
            var item = i < introPlaces.Length ? introPlaces[i].Item : GameObject.Find(introElements[i].Path);
            if (item is not null) StartCoroutine(StartAnim(introElements[i].Delay, item));
        }
        StartCoroutine(ShakeMotor());
    }

    /// <summary>Waits, then plays the item's own animation that brings it into view.</summary>
    public IEnumerator StartAnim(float wait, GameObject item)
    {
        yield return new WaitForSeconds(wait);
        var anim = item.GetComponent<Animation>();
        if (anim is not null && anim.Play()) yield break;
        // Without a clip of its own the item goes straight back to where it was.
        for (int i = 0; i < introPlaces.Length; i++)
        {
            if (!ReferenceEquals(introPlaces[i].Item, item)) continue;
            if (item.Transform is RectTransform rt) rt.AnchoredPosition = introPlaces[i].Anchored;
            item.Transform.LocalScale = introPlaces[i].Scale;
        }
    }

    /// <summary>The cab shakes for a second as the engine catches, then sits exactly as before.</summary>
    public IEnumerator ShakeMotor()
    {
        const float duration = 1f, magnitude = 0.26f;
        var cab = truck!.Transform.Find("Chassis/Head")!;
        var original = cab.LocalRotation;
        var rnd = EngineContext.Current.Random;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            // Full strength for three quarters of the time, then a linear fade: at 0.875 s, 0.875
            // * 4 - 3 = 0.5, which leaves half.
            float damper = 1f - Mathf.Clamp(elapsed / duration * 4f - 3f, 0f, 1f);
            var e = cab.LocalEulerAngles;
            float u = (float)rnd.NextDouble(), v = (float)rnd.NextDouble();
            // Each offset of up to 0.26 degrees adds to the angles the last frame left, so the
            // shake wanders and only the saved rotation undoes the sum.
            cab.LocalRotation = QuaternionUtil.Euler(e.X + (2f * u - 1f) * damper * magnitude, e.Y + (2f * v - 1f) * damper * magnitude, e.Z);
            yield return null;
        }
        cab.LocalRotation = original;
        // Set after the shake, so the drift widens the view for that second too: from 20 to about
        // 71 degrees, above the 60.1 at which Update hands over.
        isEngineStarted = true;
    }

    /// <summary>The intro camera: warm-up, the drift while waiting, the swing behind the truck, the hand-over.</summary>
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!isLoaded && isMapSet)
        {
            clor = Mathf.Lerp(clor, 0f, dt);
            if (clor < 0.05f) isLoaded = true;
            if (clor > 0.7f) return;
        }
        if (!startAnimate || isCamActivated || truck is null || head is null) return;
        var me = Transform;
        var c = cam!;
        if (!isEngineStarted)
        {
            var p = me.Position;
            me.Position = p + (animateTo - p) * Mathf.Clamp01(dt * 0.5f);
            me.LookAt(head);
            c.FieldOfView = Mathf.Lerp(c.FieldOfView, 100f, dt);
            return;
        }

        var truckT = truck.Transform;
        me.LocalRotation = Quaternion.Slerp(me.LocalRotation, QuaternionUtil.Euler(15f, truckT.EulerAngles.Y, 0f), Mathf.Clamp01(dt * 4f));
        t = Mathf.Lerp(t, 50f, dt / 100f);
        float d = -10f;
        if (isTrailer && orbit is not null) d = -(orbit.distance + orbit._distance);
        // Uses the rotation just turned above, so the target point circles the truck as the
        // camera's yaw comes round.
        var target = truckT.Position + Vector3.Transform(new Vector3(0f, 1.2f, d), me.Rotation);
        me.Position = SlerpVector(me.Position, target, Mathf.Clamp01(dt * t));
        c.FieldOfView = Mathf.Lerp(c.FieldOfView, 60f, dt * 1.8f);
        // The easing only approaches 60, so 0.1 short counts as arrival; from 100 degrees that
        // takes about 3.3 s.
        if (c.FieldOfView < 60.1f)
        {
            c.FieldOfView = 60f;
            if (vcc is not null) vcc.Enabled = true;
            isCamActivated = true;
            // The stored flag limits the warning to the first hand-over.
            if (PlayerPrefs.GetInt("IeWrn", 0) == 0)
            {
                warn?.SetActive(true);
                PlayerPrefs.SetInt("IeWrn", 1);
            }
        }
    }

    /// <summary>Spherical interpolation of position vectors: directions on the sphere, lengths linearly.</summary>
    internal static Vector3 SlerpVector(Vector3 a, Vector3 b, float f)
    {
        float la = a.Length(), lb = b.Length();
        // A vector of almost no length has no direction to turn, so plain interpolation takes
        // over.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, f);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        // The sine nears zero at 0 and at 180 degrees, and the weights below divide by it.
        if (angle < 1e-5f || MathF.Sin(angle) < 1e-5f)
        {
            dir = Vector3.Normalize(Vector3.Lerp(da, db, f));
        }
        else
        {
            float s = MathF.Sin(angle);
            dir = da * (MathF.Sin((1f - f) * angle) / s) + db * (MathF.Sin(f * angle) / s);
        }
        // Halfway from (10, 0, 0) to (0, 0, 20) the length is 15 at 45 degrees, about (10.6, 0,
        // 10.6).
        return dir * (la + (lb - la) * f);
    }
}
