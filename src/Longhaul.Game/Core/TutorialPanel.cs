using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Core;

/// <summary>The first-run tutorial's pages: "Next" shows the next page and closes after the last, "Skip" closes.</summary>
public sealed class TutorialPanel : Behaviour
{
    public GameObject[] pages = Array.Empty<GameObject>();
    public Button? next;
    public Button? close;

    [NonSerialized] private int current;

    /// <summary>The page shown now, from 0.</summary>
    public int CurrentPage => current;

    protected override void Awake()
    {
        next?.OnClick.AddListener(Next);
        close?.OnClick.AddListener(Close);
    }

    public void Next()
    {
        if (current + 1 >= pages.Length)
        {
            Close();
            return;
        }
        pages[current].SetActive(false);
        current++;
        pages[current].SetActive(true);
    }

    public void Close() => GameObject.SetActive(false);
}
