using System.Globalization;
using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// Draws a full-screen ad over everything and takes all input while it shows: a scrim over the whole window swallows
/// the pointer, and its canvas is the topmost panel, so keys come to it first: Escape and Backspace close the ad (as a
/// phone's back key does) and reach nothing under it; the arrows and Enter move among and press the ad's own controls. Interstitial: a card with the creative, the "Ad" badge and a close button. Rewarded: the creative
/// with a countdown; the reward is earned when it runs out, and closing earlier earns nothing. App-open: a splash
/// with a "Continue to app" button. A click on the creative opens its link.
/// </summary>
internal sealed class FullScreenSurface : Component, IKeyHandler
{
    private static readonly List<FullScreenSurface> live = new();

    private FullScreenAd ad = null!;
    private Action<Reward>? onReward;
    private GameObject panel = null!;
    private GameObject? card;
    private GameObject picture = null!;
    private GameObject? closeButton;
    private GameObject? continueButton;
    private Text? countdown;
    private double remaining;
    private bool earned;
    private bool closed;
    // The whole seconds the countdown shows, so its text is made again only when they change, not every frame.
    private double shownSeconds = -1;
    private int laidOutFor = -1;

    public static bool Showing(AdsRuntime rt)
    {
        lock (live)
        {
            live.RemoveAll(s => s.IsDestroyed || s.closed);
            return live.Exists(s => s.ad.Runtime == rt);
        }
    }

    public static FullScreenSurface Create(FullScreenAd ad, Action<Reward>? onReward)
    {
        var root = AdSurfaces.CreateRoot(ad.Runtime, "FullScreenAdCanvas", 32000);
        var s = root.AddComponent<FullScreenSurface>();
        s.ad = ad;
        s.onReward = onReward;
        s.remaining = Math.Max(0, ad.Answer.RewardSeconds);
        s.Build();
        lock (live) live.Add(s);
        return s;
    }

    private string PanelName => ad.Format switch
    {
        AdFormat.Interstitial => "interstitialAd",
        AdFormat.Rewarded => "rewardedAd",
        _ => "appOpenAd",
    };

    private void Build()
    {
        var c = ad.Creative;
        panel = AdLook.Child(gameObject, PanelName);
        panel.Rect.Stretch();
        var scrim = panel.AddComponent<Image>();
        scrim.color = ad.Format switch
        {
            AdFormat.Interstitial => new Color(0, 0, 0, 0.82f),
            AdFormat.Rewarded => Color.FromBytes(10, 11, 16),
            _ => c.Background,
        };
        var holder = panel;
        if (ad.Format == AdFormat.Interstitial)
        {
            card = AdLook.Child(panel, "card");
            var img = card.AddComponent<Image>();
            img.color = c.Background;
            holder = card;
        }
        picture = AdLook.Child(holder, "creative");
        picture.AddComponent<Button>().onClick.AddListener(Click);
        if (ad.Format == AdFormat.Rewarded)
        {
            countdown = AdLook.Label(panel, "countdown", "", 20, AdLook.Light, TextAnchor.MiddleLeft);
        }
        if (ad.Format == AdFormat.AppOpen)
        {
            continueButton = AdLook.Child(panel, "continueButton");
            var img = continueButton.AddComponent<Image>();
            img.color = AdLook.Light;
            continueButton.AddComponent<Button>().onClick.AddListener(Close);
            var t = AdLook.Label(continueButton, "continueButtonText", "Continue to app", 20, Color.FromBytes(20, 24, 34));
            t.fontStyle = FontStyle.Bold;
            t.gameObject.Rect.Stretch();
        }
        else closeButton = AdLook.RoundButton(holder, "closeButton", "\u00d7", 44, Close).gameObject;
        Layout();
        UpdateCountdown();
    }

    private void Layout()
    {
        laidOutFor = Screen.SizeVersion;
        var s = AdLook.Scale(Screen);
        float w = Screen.width, h = Screen.height;
        var c = ad.Creative;
        var textSize = 26 * s;
        GameObject badgeParent;
        if (card != null)
        {
            var aspect = c.PictureWidth > 0 && c.PictureHeight > 0 ? (float)c.PictureWidth / c.PictureHeight : 0.8f;
            var cw = Math.Min(w * 0.9f, h * 0.86f * aspect);
            var ch = cw / aspect;
            AdLook.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(cw, ch));
            card.GetComponent<Image>()!.cornerRadius = 10 * s;
            picture.Rect.Stretch();
            badgeParent = card;
        }
        else if (ad.Format == AdFormat.Rewarded)
        {
            picture.Rect.Stretch(24 * s, 72 * s, 24 * s, 24 * s);
            AdLook.Place(countdown!.gameObject, Vector2.zero, Vector2.zero, new Vector2(60 * s, 16 * s), new Vector2(w - 140 * s, 40 * s));
            countdown.fontSize = 20 * s;
            badgeParent = panel;
        }
        else
        {
            picture.Rect.Stretch(24 * s, 56 * s, 24 * s, 112 * s);
            AdLook.Place(continueButton!, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -32 * s), new Vector2(Math.Min(300 * s, w - 48), 56 * s));
            continueButton!.GetComponent<Image>()!.cornerRadius = 28 * s;
            continueButton.Find("continueButtonText")!.GetComponent<Text>()!.fontSize = 20 * s;
            badgeParent = panel;
        }
        AdLook.Picture(picture, c, textSize);
        var badge = badgeParent.Find("adBadge");
        if (badge != null) AdLook.Place(badge, Vector2.zero, Vector2.zero, new Vector2(16 * s, 16 * s), new Vector2(34 * s, 22 * s));
        else AdLook.AdBadge(badgeParent, s, new Vector2(16 * s, 16 * s));
        if (closeButton != null)
        {
            var d = 44 * s;
            AdLook.Place(closeButton, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10 * s, 10 * s), new Vector2(d, d));
            closeButton.GetComponent<Image>()!.cornerRadius = d / 2;
            closeButton.Find("closeButtonText")!.GetComponent<Text>()!.fontSize = d * 0.8f;
        }
    }

    protected override void Update()
    {
        if (closed) return;
        if (laidOutFor != Screen.SizeVersion) Layout();
        if (ad.Format == AdFormat.Rewarded && !earned)
        {
            remaining -= Time.unscaledDeltaTime;
            if (remaining <= 0)
            {
                remaining = 0;
                earned = true;
                if (onReward != null) ad.Rewarded(onReward);
            }
            UpdateCountdown();
        }
    }

    public bool OnKey(Key key)
    {
        if (closed || key is not (Key.Back or Key.RemoteBack)) return false;
        Close();
        return true;
    }

    private void UpdateCountdown()
    {
        if (countdown == null) return;
        var seconds = earned ? double.NaN : Math.Ceiling(remaining);
        if (seconds.Equals(shownSeconds)) return;
        shownSeconds = seconds;
        countdown.text = earned
            ? $"Reward earned: {ad.Answer.Reward}"
            : $"Reward in {seconds.ToString(CultureInfo.InvariantCulture)} s";
    }

    private void Click()
    {
        if (closed) return;
        World.OpenURL(ad.Creative.Link);
        ad.Clicked();
    }

    /// <summary>The user dismissed the ad.</summary>
    private void Close()
    {
        if (closed) return;
        Remove();
        ad.Closed();
    }

    /// <summary>Takes the ad off the screen.</summary>
    public void Remove()
    {
        if (closed) return;
        closed = true;
        lock (live) live.Remove(this);
        if (gameObject.IsDestroyed) return;
        gameObject.SetActive(false);
        World.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        closed = true;
        lock (live) live.Remove(this);
    }
}
