using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Ads;

/// <summary>
/// On the label of a button that asks for a rewarded video: shows "Get it" while adverts are off and the
/// label's own caption otherwise, checked whenever the button comes on screen.
/// </summary>
public sealed class RewardCaption : Behaviour
{
    /// <summary>The caption with adverts on; taken from the label when empty.</summary>
    public string WithAdverts = "";

    private Text? label;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        if (label is null) return;
        if (WithAdverts.Length == 0) WithAdverts = label.Value;
        label.Value = AdSettings.RewardCaption(WithAdverts);
    }
}
