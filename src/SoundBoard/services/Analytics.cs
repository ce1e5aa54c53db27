using Engine;
using Platform.Services;

namespace SoundBoard;

/// <summary>
/// Starts the analytics service on the screen's first frame and offers its consent operations to the screen's
/// controls. The usage-analytics switch of the consent panels keeps its own stored flag; this component does not read it.
/// </summary>
public class Analytics : Component
{
    // The privacy page is opened class-wide, so the service of the live component is kept where that operation finds it.
    private static Analytics? current;

    /// <summary>The online services, given with the screen.</summary>
    public OnlineServices? services;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected override void Start()
    {
        if (services == null)
        {
            World.Log.Error("Analytics: no online services were given; analytics is not started.");
            return;
        }
        var online = services;
        RunAsync(_ => online.Core.InitializeAsync(), () =>
            RunAsync(_ => online.Analytics.CheckForRequiredConsents(), _ => { }, e =>
            {
                // The list is not acted on, and a consent-check failure ends the start quietly.
                if (e is not ConsentCheckException) World.Log.Unhandled(e, "Analytics start");
            }));
    }

    /// <summary>Gives the user's consent for the consent identifier <paramref name="id"/>.</summary>
    public void OptIn(string id)
    {
        try
        {
            Service().ProvideOptInConsent(id, true);
        }
        catch (ConsentCheckException)
        {
        }
    }

    /// <summary>Tells the analytics service that the user opts out of data collection.</summary>
    public void OptOut()
    {
        try
        {
            Service().OptOut();
        }
        catch (ConsentCheckException)
        {
        }
    }

    /// <summary>Opens the analytics service's privacy page in the system's browser.</summary>
    public static void ShowPrivacyPageURL()
    {
        var analytics = current;
        if (analytics?.services == null)
        {
            World.Current?.Log.Error("Analytics: there is no analytics service whose privacy page could be opened.");
            return;
        }
        analytics.World.OpenURL(analytics.services.Analytics.PrivacyUrl);
    }

    private AnalyticsService Service() =>
        services?.Analytics ?? throw new InvalidOperationException("Analytics: no online services were given.");
}
