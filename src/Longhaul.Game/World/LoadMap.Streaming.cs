using System.Collections;
using Longhaul.Engine;
using Longhaul.Game.Ads;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;

namespace Longhaul.Game.World;

public partial class LoadMap
{
    /// <summary>The truck is inside and the section has been switched on.</summary>
    [NonSerialized] public bool isins;

    /// <summary>The truck has left and the section has been switched off.</summary>
    [NonSerialized] public bool isunl;

    /// <summary>Volume entries counted in the plain store; from the third one an advert pause runs.</summary>
    public const string CountKey = "Count";

    /// <summary>Shows the interstitial of the advert pause; by default the ad pacing's unpaced one.</summary>
    [NonSerialized] public Action? showInterstitial;

    [NonSerialized] private readonly WaitForSeconds halfPause = new(0.7f);
    [NonSerialized] private string? section;
    [NonSerialized] private bool isCity;

    /// <summary>The section this volume switches: its name with every "Load" taken out.</summary>
    public string SectionName
    {
        get
        {
            Resolve();
            return section!;
        }
    }

    /// <summary>Whether the section is a city (it lives under "Map/Cities").</summary>
    public bool IsCity
    {
        get
        {
            Resolve();
            return isCity;
        }
    }

    private void Resolve()
    {
        if (section is not null) return;
        section = Name.Replace("Load", "", StringComparison.Ordinal);
        isCity = Array.IndexOf(Enum.GetNames<Custom.Cities>(), section) >= 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        if (!isins)
        {
            var map = GameObject.Find("Map")?.Transform;
            var target = Section(map);
            if (target is null) Debug.LogWarning($"Streaming volume '{Name}': no section '{SectionPath}' under \"Map\".");
            target?.SetActive(true);
            if (IsCity && map?.Find("Cities/" + SectionName + "/" + SectionName + "Repair/Jobs") is { } jobs)
                jobs.GameObject.SetActive(Prefs.Job.JobID == 0);
            Resources.UnloadUnusedAssets();
            int count = PlayerPrefs.GetInt(CountKey, 0) + 1;
            PlayerPrefs.SetInt(CountKey, count);
            if (count >= 3) StartCoroutine(LoadingMap());
        }
        isins = true;
        isunl = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        // A truck taken away in place (the garage puts the new one where it stood) has not driven out;
        // its exit comes after the new truck's entry.
        if (!IsAlive(other)) return;
        if (!isunl) Section(GameObject.Find("Map")?.Transform)?.SetActive(false);
        isins = false;
        isunl = true;
    }

    private string SectionPath => IsCity ? "Cities/" + SectionName : SectionName;

    private GameObject? Section(Transform? map) => map?.Find(SectionPath)?.GameObject;

    /// <summary>The advert pause: the overlay, an interstitial in the middle, the overlay gone after 1.4 s.</summary>
    public IEnumerator LoadingMap()
    {
        Loading?.SetActive(true);
        yield return halfPause;
        if (showInterstitial is not null) showInterstitial();
        else if (AdManager.instance is { } ads && IsAlive(ads)) ads.ConfirmInter();
        else Debug.LogWarning("No ads service for the map's advert pause: the game did not start from the welcome scene.");
        yield return halfPause;
        Loading?.SetActive(false);
    }
}
