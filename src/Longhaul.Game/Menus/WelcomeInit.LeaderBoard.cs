using System.Collections;
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Menus;

/// <summary>The leaderboard panel: up to seven rows of the distance-driven ranking, "Me" or "Top".</summary>
public partial class WelcomeInit
{
    /// <summary>Rows the panel shows.</summary>
    public const int Rows = 7;

    /// <summary>The view last loaded: "Me" or "Top".</summary>
    public string lastLeaderBoard = "Me";

    /// <summary>Template of one row.</summary>
    public GameObject? user;

    /// <summary>Background of the player's own row.</summary>
    public Sprite? selected;

    /// <summary>The player's own score, shown in a row whose profile did not load.</summary>
    public SocialScore? localUserScore;

    [NonSerialized] private int leaderRequest;

    /// <summary>Empties the panel for a fresh list of the view and asks the platform for it.</summary>
    public void LoadLeaderBoard(string type)
    {
        try
        {
            var board = GameObject.Find("UI/LeaderBoard")?.Transform;
            if (board is null) return;
            board.Find("Loading")?.GameObject.SetActive(true);
            var local = SocialPlatform.LocalUser;
            int request = ++leaderRequest;
            if (local.Authenticated)
            {
                board.Find("Error")?.GameObject.SetActive(false);
                board.Find("Empty")?.GameObject.SetActive(false);
                ClearRows(board.Find("Users"));
                string me = local.Id;
                SocialPlatform.Active.LoadLeaderboard(LeaderboardIds.KmDriven, type, Rows, (scores, mine) =>
                {
                    // A view switched again while this one loaded: the newer answer fills the panel.
                    if (IsDestroyed || request != leaderRequest) return;
                    localUserScore = mine;
                    var ids = new List<string>(scores.Length);
                    foreach (var s in scores) ids.Add(s.UserId);
                    SetLeaderList(ids, scores, me);
                });
            }
            else
            {
                board.Find("Loading")?.GameObject.SetActive(false);
                board.Find("Error")?.GameObject.SetActive(true);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("The leaderboard could not be loaded: " + e.Message);
        }
    }

    /// <summary>The "Me" toggle changed: reload when the chosen view differs from the one shown.</summary>
    public void ChangeLeaderBoard(string leader)
    {
        var me = GameObject.Find("UI/LeaderBoard/Show/Me")?.GetComponent<Toggle>();
        string view = me is not null && me.IsOn ? "Me" : "Top";
        if (view == lastLeaderBoard) return;
        LoadLeaderBoard(view);
        lastLeaderBoard = view;
    }

    /// <summary>Fills the panel with loaded scores in ranking order; the player's own row is highlighted.</summary>
    public void SetLeaderList(List<string> userIds, SocialScore[] scores, string userId)
    {
        var users = GameObject.Find("UI/LeaderBoard/Users")?.GetComponent<RectTransform>();
        if (users is null) return;
        float h = (users.Rect.Height - 70f) / Rows;
        int request = leaderRequest;
        SocialPlatform.Active.LoadUsers(userIds.ToArray(), profiles =>
        {
            if (IsDestroyed || request != leaderRequest) return;
            BuildRows(users, h, profiles, scores, userId);
        });
        GameObject.Find("UI/LeaderBoard/Loading")?.SetActive(false);
    }

    /// <summary>Row height and the y of each row for a row container of this height.</summary>
    public static (float Height, float FirstY, float Step) RowLayout(float containerHeight)
    {
        float h = (containerHeight - 70f) / Rows;
        return (h, -h / 2f, h + 10f);
    }

    private void BuildRows(RectTransform users, float h, SocialProfile[] profiles, SocialScore[] scores, string userId)
    {
        if (user is null) return;
        GameObject.Find("UI/LeaderBoard/Empty")?.SetActive(scores.Length == 0);
        float y = -h / 2f;
        var local = SocialPlatform.LocalUser;
        int n = Math.Min(Rows, scores.Length);
        for (int i = 0; i < n; i++)
        {
            var score = scores[i];
            var row = EngineObject.Instantiate(user, users);
            var rt = (RectTransform)row.Transform;
            rt.SizeDelta = new Vector2(450f, h);
            SocialProfile? profile = null;
            foreach (var p in profiles)
            {
                if (p.Id == score.UserId) { profile = p; break; }
            }
            string name = profile?.UserName ?? "";
            long value = score.Value;
            int rank = score.Rank;
            if (profile is null && Application.Platform != RuntimePlatform.Android && localUserScore is not null)
            {
                value = localUserScore.Value;
                rank = localUserScore.Rank;
                name = local.UserName;
            }
            if (profile is not null)
            {
                var img = row.Transform.Find("Img")?.GetComponent<RawImage>();
                if (img is not null) StartCoroutine(LoadImageLeaderBoard(profile, img));
            }
            rt.AnchoredPosition = new Vector2(0f, y);
            var rankText = row.Transform.Find("Rank/Text")?.GetComponent<Text>();
            if (rankText is not null)
            {
                rankText.Value = rank.ToString(CultureInfo.InvariantCulture);
                if (rank > 9) rankText.FontSize = 15;
            }
            var distance = row.Transform.Find("Distance")?.GetComponent<Text>();
            var userName = row.Transform.Find("UserName")?.GetComponent<Text>();
            string km = RuvoTools.NumberStr(value);
            if (distance is not null) distance.Value = "Distance Driven : <color=#22D800FF>" + km + " KM</color>";
            MenuText.Plain(userName, name);
            if (score.UserId == userId)
            {
                var bg = row.GetComponent<Image>();
                if (bg is not null)
                {
                    bg.Sprite = selected;
                    bg.Color = Color.White;
                }
                if (distance is not null)
                {
                    distance.Value = "Distance Driven : <color=#ffffff>" + km + " KM</color>";
                    distance.Color = Color.Black;
                }
                if (userName is not null) userName.Color = Color.White;
                if (rankText is not null) rankText.Color = Color.White;
            }
            row.SetActive(true);
            y -= h + 10f;
        }
    }

    /// <summary>Puts a profile's picture into a row once the platform has it: every 2 s, at most 10 times.</summary>
    public IEnumerator LoadImageLeaderBoard(SocialProfile u, RawImage i)
    {
        var wait = new WaitForSeconds(2f);
        for (int k = 0; k < 10; k++)
        {
            yield return wait;
            if (i.IsDestroyed) yield break;
            if (u.Image is not null)
            {
                i.Texture = u.Image;
                yield break;
            }
        }
    }

    private static void ClearRows(Transform? users)
    {
        if (users is null) return;
        for (int i = users.ChildCount - 1; i >= 0; i--)
        {
            var c = users.GetChild(i);
            if (c.Name != "User") EngineObject.DestroyImmediate(c.GameObject);
        }
    }
}
