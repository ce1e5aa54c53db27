using System.Globalization;
using Engine;
using Platform.Services;

namespace SoundBoard;

/// <summary>
/// Fetches the app's remote settings when the main screen is created and, when they come fresh from the server, tells
/// the user in a pop-up whose only button quits that a newer version is required. The services' answers come back
/// through <see cref="Component.RunAsync{T}"/>, so each step runs on the main thread.
/// </summary>
public class RemoteConfig : Component
{
    /// <summary>What the fetch tells the service about the user; nothing so far.</summary>
    public struct userAttributes
    {
    }

    /// <summary>What the fetch tells the service about the app; nothing so far.</summary>
    public struct appAttributes
    {
    }

    /// <summary>The online services, given with the screen.</summary>
    public OnlineServices? services;

    protected override void Awake()
    {
        if (services == null)
        {
            World.Log.Error("RemoteConfig: no online services were given; the app runs without remote settings.");
            return;
        }
        var online = services;
        // A failure of the initialisation or the sign-in has no handler here: it ends the sequence and goes to the log of
        // unhandled errors, and the app runs without remote settings.
        RunAsync(ct => online.RemoteConfig.CheckForInternetConnectionAsync(ct), connected =>
        {
            if (!connected)
            {
                Fetch(online);
                return;
            }
            RunAsync(_ => online.Core.InitializeAsync(), () =>
            {
                if (online.Authentication.IsSignedIn) Fetch(online);
                else RunAsync(_ => online.Authentication.SignInAnonymouslyAsync(), () => Fetch(online));
            });
        });
    }

    private void Fetch(OnlineServices online)
    {
        // Stays on the event for the rest of the run, so a later fetch is handled the same way.
        online.RemoteConfig.FetchCompleted += ApplyRemoteSettings;
        online.RemoteConfig.FetchConfigs(new userAttributes(), new appAttributes());
    }

    private void ApplyRemoteSettings(ConfigResponse configResponse)
    {
        switch (configResponse.RequestOrigin)
        {
            case ConfigOrigin.Fresh:
                CheckAppVersion(services!.RemoteConfig.AppSettings.GetString("AppVersion", ""));
                break;
            case ConfigOrigin.Cached:
                World.Log.Info("No settings loaded this session; using cached values from a previous session.");
                break;
            case ConfigOrigin.Defaults:
                World.Log.Info("No settings loaded this session; using default values.");
                break;
        }
    }

    private void CheckAppVersion(string remoteAppVersion)
    {
        var installedText = PlatformHelper.getVersion();
        if (!TryReadVersion(installedText, out var installed) || !TryReadVersion(remoteAppVersion, out var remote))
        {
            World.Log.Info($"Version check skipped: the installed version {Quote(installedText)} and the required version {Quote(remoteAppVersion)} are not both decimal numbers.");
            return;
        }
        if (remote > installed)
            KestroPopUp.ShowWithoutExit("Update required", "Update to latest version from the App Store", "OK", () => World.Quit());
    }

    /// <summary>
    /// A version as one decimal number (1.10 reads as 1.1), always with a point: read in the user's own number format a
    /// German system would take "1.5" for 15.
    /// </summary>
    private static bool TryReadVersion(string? text, out float version)
    {
        version = 0;
        return text != null
            && float.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out version)
            && float.IsFinite(version);
    }

    private static string Quote(string? text) => text == null ? "(none)" : $"\"{Engine.Web.SystemLinkOpener.Sanitise(text)}\"";
}
