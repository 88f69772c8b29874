/*
 * Runs one full-window advert at a time over widgets handed to it. Setup must come first, as it
 * stores the widgets and hooks the close button; each Begin then resets the clock and stores the
 * two callbacks. Update adds unscaled time, and Show turns the elapsed time into bar, text and
 * button state. A non-null onClosed marks a running advert: Update and Close do nothing without
 * it.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// A full-window house advert on screen. An interstitial shows its close button after a short delay; a
/// rewarded advert counts down and reports the reward when the player has watched to the end, and its close
/// button, there from the start, forfeits the reward until then. Counts in real time: the game may be paused
/// or slowed behind it.
/// </summary>
internal sealed class HouseAdView : Behaviour
{
    private const int MaxSeconds = 120;

    private bool isRewarded;
    private RawImage backdrop = null!;
    private RawImage picture = null!;
    private Text headline = null!;
    private Text body = null!;
    private Text status = null!;
    private Image? bar;
    private Button close = null!;
    private string[] countdownTexts = Array.Empty<string>();
    private float length;
    private float elapsed;
    private int shownSecond = -1;
    private bool earned;
    private Action? onEarned;
    private Action? onClosed;

    public const string EarnedText = "Reward earned. Close to collect it.";

    public bool Earned => earned;

    public void Setup(bool rewarded, RawImage backdrop, RawImage picture, Text headline, Text body, Text status, Image? bar, Button close)
    {
        isRewarded = rewarded;
        this.backdrop = backdrop;
        this.picture = picture;
        this.headline = headline;
        this.body = body;
        this.status = status;
        this.bar = bar;
        this.close = close;
        // Built once so that the countdown makes no new strings while it runs. The index is the
        // second shown, 0 to 120, hence the extra slot.
        countdownTexts = new string[MaxSeconds + 1];
        for (int i = 0; i <= MaxSeconds; i++) countdownTexts[i] = rewarded ? "Reward in " + i + " s" : "Close in " + i;
        close.OnClick.AddListener(Close);
    }

    public void Begin(HouseAdCreative c, Texture2D art, Texture2D? truck, float seconds, Action onEarned, Action onClosed)
    {
        backdrop.Texture = art;
        picture.Texture = truck;
        picture.GameObject.SetActive(truck is not null);
        headline.Value = c.Headline;
        body.Value = c.Body;
        length = seconds;
        elapsed = 0;
        // No second equals -1, so the Show call below writes the first countdown text.
        shownSecond = -1;
        earned = false;
        this.onEarned = onEarned;
        this.onClosed = onClosed;
        if (bar is not null) bar.FillAmount = 0;
        status.Value = "";
        close.GameObject.SetActive(isRewarded || seconds <= 0);
        GameObject.SetActive(true);
        Show();
    }

    protected override void Update()
    {
        if (onClosed is null) return;
        elapsed += Time.UnscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        float left = MathF.Max(0, length - elapsed);
        // A zero length counts as complete, which also avoids dividing by zero.
        if (bar is not null) bar.FillAmount = length <= 0 ? 1 : Math.Clamp(elapsed / length, 0, 1);
        if (left <= 0)
        {
            // Time left stays at 0 on later frames; the earned flag keeps the reward to one report
            // for each Begin.
            if (isRewarded && !earned)
            {
                earned = true;
                status.Value = EarnedText;
                onEarned?.Invoke();
            }
            else if (!isRewarded && !close.GameObject.ActiveSelf)
            {
                close.GameObject.SetActive(true);
                status.Value = "";
            }
            return;
        }
        // Rounds up, so 2.6 s left reads as 3 and 0 is not shown while time remains. The cap keeps
        // longer adverts inside the text array.
        int second = Math.Min(MaxSeconds, (int)MathF.Ceiling(left));
        if (second != shownSecond)
        {
            shownSecond = second;
            status.Value = countdownTexts[second];
        }
    }

    private void Close()
    {
        // Cleared before the call, so a second click does nothing and a callback that calls Begin
        // keeps its new callbacks.
        var done = onClosed;
        if (done is null) return;
        onClosed = null;
        onEarned = null;
        GameObject.SetActive(false);
        done();
    }
}
