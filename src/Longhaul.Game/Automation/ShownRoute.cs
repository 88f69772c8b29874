using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Automation;

/// <summary>The route the game shows the player, as the scripted drivers follow it.</summary>
public static class ShownRoute
{
    /// <summary>
    /// The pieces of the current route ("NavigationPath") chained end to start from the origin's way
    /// out, as world points in driving order; null, with the reason, when there is none or it breaks off.
    /// </summary>
    public static List<Vector3>? Points(string from, out string fault)
    {
        fault = "";
        var nav = GameObject.Find("NavigationPath")?.Transform;
        if (nav is null)
        {
            fault = "no route is shown";
            return null;
        }
        var pieces = new List<Vector3[]>();
        var names = new List<string>();
        Vector3[]? exit = null;
        for (int i = 0; i < nav.ChildCount; i++)
        {
            var piece = nav.GetChild(i);
            var pts = new Vector3[piece.ChildCount];
            for (int k = 0; k < pts.Length; k++) pts[k] = piece.GetChild(k).Position;
            if (pts.Length < 2) continue;
            if (piece.Name == from + "Exit") exit = pts;
            else { pieces.Add(pts); names.Add(piece.Name); }
        }
        if (exit is null)
        {
            fault = $"the route has no way out of {from}";
            return null;
        }
        var all = new List<Vector3>(exit);
        while (pieces.Count > 0)
        {
            var at = all[^1];
            int best = -1;
            bool flip = false;
            float d = float.MaxValue;
            for (int i = 0; i < pieces.Count; i++)
            {
                float a = Vector3.Distance(pieces[i][0], at), b = Vector3.Distance(pieces[i][^1], at);
                if (a < d) { d = a; best = i; flip = false; }
                if (b < d) { d = b; best = i; flip = true; }
            }
            if (d >= 15f)
            {
                fault = $"the route breaks off at {at}: the nearest piece, {names[best]}, is {d:0} m away";
                return null;
            }
            var next = pieces[best];
            if (flip) Array.Reverse(next);
            all.AddRange(next);
            pieces.RemoveAt(best);
            names.RemoveAt(best);
        }
        return all;
    }
}
