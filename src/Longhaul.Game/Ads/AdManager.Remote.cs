using System.Globalization;
using System.Text.Json;
using Longhaul.Engine;
using Longhaul.Game.Platform.RemoteDatabase;

namespace Longhaul.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>The ad-unit identifiers of the remote configuration (named as the stored record is).</summary>
#pragma warning disable CS8981
    public sealed class gaid
    {
        public string? banner;
        public string? inter;
        public string? reward;

        /// <summary>Null unless the text is a JSON object whose fields present are strings.</summary>
        public static gaid? Parse(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return null;
                var g = new gaid();
                if (!Field(root, "banner", out g.banner) || !Field(root, "inter", out g.inter) || !Field(root, "reward", out g.reward)) return null;
                return g;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static bool Field(JsonElement o, string name, out string? value)
        {
            value = null;
            if (!o.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return false;
            value = e.GetString();
            return true;
        }
    }
#pragma warning restore CS8981

    /// <summary>
    /// Reads the interval and the identifiers. Both answers are applied in a frame update (the reads finish
    /// on other threads), each independently, to the surviving instances; an answer that fails or does not
    /// parse changes nothing.
    /// </summary>
    public void LoadAdCountServer()
    {
        string k = Application.Identifier.Replace(".", "");
        Debug.Log(k);
        // Each pair of reads has its own client, closed when both have answered.
        var client = app ?? RemoteDatabaseApp.Create(uri, remoteOptions);
        app = null;
        int left = 2;
        void ReadDone()
        {
            if (--left == 0) client.Dispose();
        }
        var own = googleAdsManager;
        client.ReadOnce("timer/" + k, r =>
        {
            ReadDone();
            if (!r.Exists)
            {
                Debug.Log("Remote interval not read: " + (r.Ok ? "no value" : r.Error));
                return;
            }
            string text = ValueText(r.RawJson);
            Debug.Log(text);
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds))
            {
                Debug.Log("Remote interval is not a whole number: " + text);
                return;
            }
            if (instance is not { } target) return;
            target.timer = seconds;
            target.intervalTime = seconds;
        });
        client.ReadOnce("gaid/" + k, r =>
        {
            ReadDone();
            if (!r.Exists)
            {
                Debug.Log("Remote ad units not read: " + (r.Ok ? "no value" : r.Error));
                return;
            }
            var g = gaid.Parse(r.RawJson);
            if (g is null)
            {
                Debug.Log("Remote ad units do not parse: " + r.RawJson);
                return;
            }
            Debug.Log(r.RawJson);
            var ads = own is not null && IsAlive(own) ? own : GoogleAdsManager.instance;
            if (ads is not null && IsAlive(ads))
            {
                // A field the configuration leaves out keeps the scene's identifier.
                if (!string.IsNullOrEmpty(g.banner)) ads.BannerId = g.banner;
                if (!string.IsNullOrEmpty(g.inter)) ads.InterId = g.inter;
                if (!string.IsNullOrEmpty(g.reward)) ads.RewardId = g.reward;
            }
            Debug.Log("sdbsajdbas");
            if (instance is { } target) target.m_MyFirstAction.Invoke();
        });
    }

    /// <summary>A JSON value as text: a string without its quotes, anything else as written.</summary>
    private static string ValueText(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() ?? "" : doc.RootElement.GetRawText();
        }
        catch (JsonException)
        {
            return json;
        }
    }
}
