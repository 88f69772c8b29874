/*
 * Builds canvases, rects and buttons straight from components, without UiBuilder, with MakeButton
 * going through Centered and Centered through MakeRect, so that parenting and placement happen in
 * one place.
 */
using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

/// <summary>Small helpers to build UI objects in tests.</summary>
internal static class UiFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform MakeRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Parented before Set, so the anchors are given with the parent already in place.
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, pivot, pos, size);
        return rt;
    }

    /// <summary>
    /// Anchors and pivot all sit at 0.5, so pos is the offset between the two centres and (0, 0) is
    /// dead centre.
    /// </summary>
    public static RectTransform Centered(string name, Transform parent, Vector2 pos, Vector2 size) =>
        MakeRect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);

    public static Button MakeButton(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = Centered(name, parent, pos, size);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    public static void SetWindow(TestHost t, int w, int h) => t.Context.ScreenInfo.SetWindowSize(w, h);
}
