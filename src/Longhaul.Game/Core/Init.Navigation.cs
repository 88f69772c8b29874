using System.Collections;
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Splines;

namespace Longhaul.Game.Core;

public sealed partial class Init
{
    [NonSerialized] public GameObject? _navPath;
    [NonSerialized] public float _navPercTotalLength;
    [NonSerialized] public float _navPercFinishedLength;
    [NonSerialized] public float _navYuzde;
    [NonSerialized] public readonly List<NavPercentage> navperc = new();
    [NonSerialized] public bool _calculatePerc;
    [NonSerialized] public float _percTotatlKm;
    [NonSerialized] public string savedPercentage = "";

    [NonSerialized] private readonly WaitForSeconds lengthWait = new(1f);
    [NonSerialized] private readonly WaitForSeconds leftWait = new(3f);
    [NonSerialized] private Coroutine? leftLoop;
    [NonSerialized] private int shownKm = int.MinValue;
    [NonSerialized] private Text? shownLabel;

    /// <summary>How many times the route progress was measured (for figures and tests).</summary>
    [NonSerialized] public int progressRuns;

    /// <summary>
    /// Builds the current job's route from the route template and places the destination's parking
    /// bay (instantiate), and shows and measures it (setActive). (false, true) shows a route built before.
    /// </summary>
    public void SetNavigation(bool instantiate, bool setActive)
    {
        navperc.Clear();
        if (instantiate)
        {
            // Gone at once, so the new route is the only object of that name.
            DestroyImmediate(GameObject.Find("NavigationPath"));
            var nav = new GameObject("NavigationPath");
            nav.Transform.SetPositionAndRotation(new Vector3(0f, -2f, 0f), QuaternionUtil.Euler(180f, 0f, 0f));
            if (!setActive) nav.SetActive(false);

            string from = Prefs.Job.From;
            string to = Prefs.Job.To;
            var template = (Resources.Load("Navigation") ?? throw new InvalidOperationException("No route template \"Navigation\".")).Transform;
            Clone(template.Find("City/" + from + "Exit")!, nav.Transform);
            Clone(template.Find("City/" + to + "Enter")!, nav.Transform);
            ClonePieces(template.Find("Roads"), nav.Transform, from, to);
            ClonePieces(template.Find("Junction"), nav.Transform, from, to);

            var area = GameObject.Find("Areas/DeliverAreas/" + to)!.Transform;
            var park = area.Find("ParkPoint")!;
            Instantiate(Resources.Load("ParkSpot")!, park.Position, park.Rotation, area);

            _navPath = nav;
            if (!setActive) return;
        }
        else
        {
            if (!setActive) return;
            _navPath!.SetActive(true);
        }
        StartCoroutine(CalculateNavigationLength());
    }

    /// <summary>One clone of a piece for every entry that puts it on the route from → to.</summary>
    private static void ClonePieces(Transform? group, Transform into, string from, string to)
    {
        if (group is null) return;
        for (int i = 0; i < group.ChildCount; i++)
        {
            var piece = group.GetChild(i);
            var path = piece.GetComponent<NavigationPath>();
            if (path is null) continue;
            foreach (var entry in path.NavigateTo)
            {
                if (entry.From.ToString() != from) continue;
                foreach (var city in entry.To)
                {
                    if (city.ToString() == to) Clone(piece, into);
                }
            }
        }
    }

    /// <summary>A piece of the route keeps the template piece's name: that name keys its saved progress.</summary>
    private static void Clone(Transform piece, Transform into) => Instantiate(piece.GameObject, into).Name = piece.Name;

    /// <summary>Totals the route, takes back the saved progress, then measures every 3 s.</summary>
    public IEnumerator CalculateNavigationLength()
    {
        yield return lengthWait;
        var route = _navPath;
        if (route is null || route.IsDestroyed) yield break;
        float total = 0f;
        var t = route.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var piece = t.GetChild(i);
            if (piece.Name.Contains('-')) continue;
            var spline = piece.GetComponent<Spline>();
            if (spline is not null) total += spline.Length;
        }
        _navPercTotalLength = total;
        if (savedPercentage.Length > 0) ReadProgress(savedPercentage, navperc);

        _calculatePerc = true;
        _percTotatlKm = Prefs.Job.Km;
        NavPercImage!.FillAmount = 0f;
        NavPercImage.GameObject.SetActive(true);
        shownKm = int.MinValue;
        // One measuring loop at a time: an earlier one would only repeat the same work.
        if (leftLoop is not null) StopCoroutine(leftLoop);
        leftLoop = StartCoroutine(CalculateLeftLength());
    }

    public IEnumerator CalculateLeftLength()
    {
        while (true)
        {
            if (!_calculatePerc) break;
            yield return leftWait;
            if (!_calculatePerc) break;
            MeasureProgress();
        }
        leftLoop = null;
    }

    /// <summary>
    /// One measurement: completed pieces count in full; a piece the truck has come within 120 m of counts
    /// by the share of its spline driven, forwards or backwards by its direction.
    /// </summary>
    public void MeasureProgress()
    {
        progressRuns++;
        var route = _navPath;
        if (route is null || route.IsDestroyed || truck is null || truck.IsDestroyed) return;
        var truckPos = truck.Transform.Position;
        float finished = 0f;
        var t = route.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var piece = t.GetChild(i);
            string name = piece.Name;
            if (name.Contains('-')) continue;
            var record = FindRecord(name);
            if (record is not null && record.Completed)
            {
                finished += record.Lenght;
                continue;
            }
            var spline = piece.GetComponent<Spline>();
            if (spline is null || piece.ChildCount == 0) continue;
            var path = piece.GetComponent<NavigationPath>();
            bool forwards = (path is null || path.IsArrowsStraight) && !name.Contains("enter", StringComparison.OrdinalIgnoreCase);
            var entry = piece.GetChild(forwards ? 0 : piece.ChildCount - 1).Position;
            if (record is null && Vector3.Distance(truckPos, entry) >= 120f) continue;

            float p = spline.FindNearestT(piece.InverseTransformPoint(truckPos));
            float b = forwards ? p : 1f - p;
            if (b <= 0f) continue;
            float length = spline.Length;
            if (record is null)
            {
                record = new NavPercentage { Name = name, Completed = false, Lenght = length };
                navperc.Add(record);
            }
            if (b >= 0.99f) record.Completed = true;
            finished += b * length;
        }

        _navPercFinishedLength = finished;
        var label = isInside ? KMLeftInside : KMLeft;
        if (_navPercTotalLength > 0f)
        {
            _navYuzde = 100f - (_navPercTotalLength - finished) / _navPercTotalLength * 100f;
            int km = (int)MathF.Floor(_percTotatlKm - _percTotatlKm / 100f * _navYuzde);
            // The text is made only when the number changes.
            if (km != shownKm || !ReferenceEquals(label, shownLabel))
            {
                shownKm = km;
                shownLabel = label;
                if (label is not null) label.Value = km.ToString(CultureInfo.InvariantCulture) + " KM";
            }
        }
        else
        {
            // A route without measurable pieces has nothing left to drive: no distance, a full bar.
            _navYuzde = 100f;
            if (label is not null && label.Value.Length > 0) label.Value = "";
            shownKm = int.MinValue;
        }
        if (NavPercImage is not null) NavPercImage.FillAmount = _navYuzde / 100f;
    }

    private NavPercentage? FindRecord(string name)
    {
        for (int i = 0; i < navperc.Count; i++)
        {
            if (string.Equals(navperc[i].Name, name, StringComparison.Ordinal)) return navperc[i];
        }
        return null;
    }

    /// <summary>Clears the finished or cancelled job's route and its progress.</summary>
    public void FinishJob()
    {
        _calculatePerc = false;
        navperc.Clear();
        Prefs.NavPercentage = "";
        savedPercentage = "";
        if (KMLeft is not null) KMLeft.Value = "";
        if (KMLeftInside is not null) KMLeftInside.Value = "";
        _percTotatlKm = 0f;
        _navPercTotalLength = 0f;
        _navPercFinishedLength = 0f;
        _navYuzde = 0f;
        shownKm = int.MinValue;
        NavPercImage?.GameObject.SetActive(false);
        if (_navPath is not null) Destroy(_navPath);
        _navPath = null;
    }
}
