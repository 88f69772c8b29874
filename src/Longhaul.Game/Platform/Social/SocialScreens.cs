/*
 * Builds one full-screen panel at a time out of engine UI objects and fills it with text rows from
 * the local platform. Both show methods open an empty panel first, then either write a sign-in
 * hint and stop, or ask the platform for data and let the callbacks add the rows. The panel now
 * showing is held in `root`, which the callbacks compare with the panel they were started for, so
 * an answer that comes after a close or a switch draws nothing.
 */
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.Social;

/// <summary>
/// The platform's own screens, drawn as in-game panels over everything: the achievements list and a
/// leaderboard. Each has a close button; opening one closes the other.
/// </summary>
internal sealed class SocialScreens
{
    public const string RootName = "Social Screen";
    private const int Rows = 10;

    private readonly LocalSocialPlatform platform;
    private GameObject? root;

    public SocialScreens(LocalSocialPlatform platform) => this.platform = platform;

    /// <summary>
    /// The panel object can be destroyed without going through Close, which leaves a stale
    /// reference in root; hence the second test.
    /// </summary>
    public bool IsOpen => root is not null && !root.IsDestroyed;

    public GameObject? Root => IsOpen ? root : null;

    /// <summary>
    /// Does nothing to the scene when no panel is open, so Open can call it without asking.
    /// Clearing root also makes callbacks still waiting for the old panel fail their check.
    /// </summary>
    public void Close()
    {
        if (IsOpen) EngineObject.Destroy(root);
        root = null;
    }

    public void ShowAchievements()
    {
        var list = Open("Achievements", out var body);
        if (!platform.LocalUser.Authenticated)
        {
            Row(body, 0, "Sign in to see your achievements.", Color.White);
            return;
        }
        platform.LoadAchievements(items =>
        {
            // The player may have closed this panel or opened another while the answer was on its
            // way; body would then belong to a destroyed panel.
            if (!ReferenceEquals(list, root) || !IsOpen) return;
            if (items.Length == 0) Row(body, 0, "No achievements yet.", Color.White);
            for (int i = 0; i < items.Length && i < Rows; i++)
            {
                var a = items[i];
                // Shown without decimals: 42.4 becomes "42 %".
                string state = a.Completed ? "Unlocked" : a.PercentCompleted.ToString("0", CultureInfo.InvariantCulture) + " %";
                // An achievement the game never named shows its id as found in the file: text from outside.
                string title = a.Title == a.Id ? RichText.Escape(a.Title) : a.Title;
                Row(body, i, title + "   " + state, a.Completed ? new Color(0.55f, 0.9f, 0.45f) : new Color(0.8f, 0.8f, 0.8f));
            }
        });
    }

    public void ShowLeaderboard(string board)
    {
        var list = Open("Leaderboard", out var body);
        if (!platform.LocalUser.Authenticated)
        {
            Row(body, 0, "Sign in to see the leaderboard.", Color.White);
            return;
        }
        // Taken when the panel opens, so the highlighted row belongs to the player who asked for
        // the board.
        string me = platform.LocalUser.Id;
        // Scores carry only user ids, so names need a second request, and no row is drawn until
        // both answers are in.
        platform.LoadScores(board, LocalSocialPlatform.ViewTop, Rows, scores =>
        {
            if (!ReferenceEquals(list, root) || !IsOpen) return;
            if (scores.Length == 0)
            {
                Row(body, 0, "No scores yet.", Color.White);
                return;
            }
            var ids = new string[scores.Length];
            for (int i = 0; i < ids.Length; i++) ids[i] = scores[i].UserId;
            platform.LoadUsers(ids, profiles =>
            {
                // Checked again because the panel may have changed between the two answers.
                if (!ReferenceEquals(list, root) || !IsOpen) return;
                for (int i = 0; i < scores.Length; i++)
                {
                    var s = scores[i];
                    // Stays "?" when no profile matches the id, so the score still gets its row.
                    string name = "?";
                    foreach (var p in profiles)
                    {
                        if (p.Id == s.UserId) name = p.UserName;
                    }
                    bool mine = s.UserId == me;
                    // Names come from profiles and files: shown as written, never as markup.
                    Row(body, i, s.Rank.ToString(CultureInfo.InvariantCulture) + ".  " + RichText.Escape(name) + "   " + s.Value.ToString("N0", CultureInfo.InvariantCulture),
                        mine ? new Color(1f, 0.85f, 0.3f) : Color.White);
                }
            });
        });
    }

    /// <summary>
    /// Replaces whatever panel is open and returns the new one, which callers keep to compare with
    /// root later. Rows go into body, not into the returned object.
    /// </summary>
    private GameObject Open(string title, out RectTransform body)
    {
        Close();
        var go = new GameObject(RootName);
        root = go;
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        var shade = Rect(rt, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = Rect(rt, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 760));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.16f, 0.97f);
        var head = Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(-40, 80));
        var t = head.GameObject.AddComponent<Text>();
        t.Value = title;
        t.FontSize = 44;
        t.Alignment = TextAnchor.MiddleCenter;
        // Stretched over the 900 by 760 panel, the negative size takes away margins: 820 by 520
        // remain, enough for ten rows at 50 each.
        body = Rect(panel, "List", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -20), new Vector2(-80, -240));
        var close = Rect(panel, "Close", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 70));
        close.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.3f, 0.2f);
        var button = close.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(Close);
        var label = Rect(close, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        label.Value = "Close";
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleCenter;
        return go;
    }

    /// <summary>
    /// Rows hang from the top of body, one every 50 units: index 0 is centred at -25, index 9 at
    /// -475. A height of 46 leaves a gap of 4.
    /// </summary>
    private static void Row(RectTransform body, int index, string text, Color color)
    {
        var r = Rect(body, "Row" + index, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -25 - 50 * index), new Vector2(0, 46));
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 30;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// The fixed 0.5 pivot means pos places the centre of the rectangle, which the offsets passed
    /// in rely on.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f), pos, size);
        return rt;
    }
}
