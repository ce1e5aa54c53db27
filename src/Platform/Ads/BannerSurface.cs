using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// Draws a banner view: a bar named "bannerView" across the top or bottom of the window with the creative and an "Ad"
/// badge. A click opens the creative's link; the link's page counts as the banner's full-screen content until the
/// window has the focus again.
/// </summary>
internal sealed class BannerSurface : Component
{
    private AdsRuntime rt = null!;
    private BannerView view = null!;
    private GameObject bar = null!;
    private GameObject picture = null!;
    private GameObject badge = null!;
    private AdCreative? creative;
    private AdValue paid = new(0, "USD");
    private bool impressionDue;
    private bool awaitingReturn;
    private bool visible;
    private int laidOutFor = -1;

    public bool IsVisible => visible && !IsDestroyed;

    public static BannerSurface Create(AdsRuntime rt, BannerView view)
    {
        var root = AdSurfaces.CreateRoot(rt, "BannerAdCanvas", 30000);
        var s = root.AddComponent<BannerSurface>();
        s.rt = rt;
        s.view = view;
        s.bar = AdLook.Child(root, "bannerView");
        var img = s.bar.AddComponent<Image>();
        img.color = Color.FromBytes(24, 28, 40);
        s.bar.AddComponent<AdClick>().onClick = s.Click;
        s.picture = AdLook.Child(s.bar, "creative");
        s.picture.AddComponent<Image>().raycastTarget = false;
        s.bar.SetActive(false);
        s.Layout();
        return s;
    }

    /// <summary>Puts a freshly loaded creative up; its impression counts once the banner is seen.</summary>
    public void Present(AdCreative ad, AdValue value, bool show)
    {
        creative = ad;
        paid = value;
        impressionDue = true;
        bar.GetComponent<Image>()!.color = ad.Background;
        AdLook.Picture(picture, ad, 18 * AdLook.Scale(Screen));
        Layout();
        SetVisible(show);
    }

    public void SetVisible(bool show)
    {
        if (IsDestroyed) return;
        visible = show && creative != null;
        bar.SetActive(visible);
        if (visible && impressionDue)
        {
            impressionDue = false;
            view.RaiseImpression(paid);
        }
    }

    public void Remove()
    {
        if (IsDestroyed || gameObject.IsDestroyed) return;
        visible = false;
        gameObject.SetActive(false);
        World.Destroy(gameObject);
    }

    protected override void Update()
    {
        if (laidOutFor != Screen.SizeVersion) Layout();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !awaitingReturn) return;
        awaitingReturn = false;
        view.RaiseClosed();
    }

    private void Layout()
    {
        laidOutFor = Screen.SizeVersion;
        var (w, h) = view.Size.InPixels(Screen);
        var top = view.Position == AdPosition.Top;
        var r = bar.Rect;
        var y = top ? 0f : 1f;
        if (view.Size.Width == AdSize.FullWidth)
        {
            r.AnchorMin = new Vector2(0, y);
            r.AnchorMax = new Vector2(1, y);
            r.SizeDelta = new Vector2(0, h);
        }
        else
        {
            r.AnchorMin = new Vector2(0.5f, y);
            r.AnchorMax = new Vector2(0.5f, y);
            r.SizeDelta = new Vector2(w, h);
        }
        r.Pivot = new Vector2(0.5f, y);
        r.AnchoredPosition = Vector2.zero;
        picture.Rect.Stretch(0, 2, 0, 2);
        var scale = Math.Min(AdLook.Scale(Screen), h / 40f);
        // Top right: the creatives keep their own picture to the left and their small print to the bottom right.
        if (badge == null || badge.IsDestroyed) badge = AdLook.AdBadge(bar, scale, Vector2.zero);
        else AdLook.ScaleBadge(badge, scale);
        AdLook.Place(badge, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-4 * scale, 4 * scale), new Vector2(34 * scale, 22 * scale));
    }

    private void Click()
    {
        if (creative == null) return;
        var opened = World.OpenURL(creative.Link);
        view.RaiseClicked();
        if (!opened) return;
        awaitingReturn = true;
        view.RaiseOpened();
    }
}
