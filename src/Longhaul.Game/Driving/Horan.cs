using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>A short horn pulse: the touch controls' horn object is on for 0.1 s from the first call.</summary>
public sealed class Horan : Behaviour
{
    [NonSerialized] private WaitForSeconds? pulse;

    public void HoranPlay()
    {
        var horn = MobileButtons.instance?.Horan;
        if (horn is null) return;
        horn.SetActive(true);
        StartCoroutine(Off(horn));
    }

    private IEnumerator Off(GameObject horn)
    {
        yield return pulse ??= new WaitForSeconds(0.1f);
        horn.SetActive(false);
    }
}
