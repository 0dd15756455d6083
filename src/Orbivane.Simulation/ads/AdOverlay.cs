using Orbivane.Platform;

namespace Orbivane.Ads;

/// <summary>
/// The test ad on screen: a panel over the whole game with a countdown of real time, a Skip button
/// (no reward) and, once the countdown is over, a Close button (the reward). It shows whenever the
/// ad service puts an ad on screen.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public AdService service = null!;
    public GameObject panel = null!;
    public Text countdown = null!;
    public GameObject skipButton = null!;
    public GameObject closeButton = null!;

    // "Reward in N s" for every whole second of the ad, made once.
    string[] countdownTexts = Array.Empty<string>();
    int shownSeconds = -1;
    Action<string>? onScreen;
    Action? offScreen;

    public const string DoneText = "Thanks for watching!";

    protected override void Awake()
    {
        int seconds = (int)MathF.Ceiling(service.AdSeconds);
        countdownTexts = new string[seconds + 1];
        countdownTexts[0] = DoneText;
        for (int s = 1; s <= seconds; s++) countdownTexts[s] = $"Reward in {s} s";
        onScreen = _ => Open();
        offScreen = () => panel.SetActive(false);
        service.AdOnScreen += onScreen;
        service.AdOffScreen += offScreen;
        panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        service.AdOnScreen -= onScreen;
        service.AdOffScreen -= offScreen;
    }

    void Open()
    {
        shownSeconds = -1;
        panel.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        if (panel.ActiveSelf) Refresh();
    }

    void Refresh()
    {
        int left = (int)MathF.Ceiling(service.SecondsLeft);
        if (left == shownSeconds) return;
        shownSeconds = left;
        countdown.Value = countdownTexts[Math.Clamp(left, 0, countdownTexts.Length - 1)];
        skipButton.SetActive(left > 0);
        closeButton.SetActive(left == 0);
    }

    public void Skip() => service.Skip();
    public void Close() => service.Close();
    public void ClickAd() => service.Click();
}
