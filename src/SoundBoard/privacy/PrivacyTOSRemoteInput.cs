using Engine;

namespace SoundBoard;

/// <summary>
/// Hands the television remote's keys to the consent controller while its panel is shown and no pop-up is open:
/// up, down and centre to its remote handlers, the remote's back key to its back handler. The app's own back key
/// (Escape) is not among them: it quits the app whatever is open.
/// </summary>
public sealed class PrivacyTOSRemoteInput : Component
{
    public PrivacyTOS? privacyTOS;

    protected override void Update()
    {
        if (privacyTOS == null || !privacyTOS.isPrivacyTOSPanelActive() || KestroPopUp.IsActive()) return;
        if (Input.GetKeyDown(Key.Up)) privacyTOS.UpPressed(0, "");
        if (Input.GetKeyDown(Key.Down)) privacyTOS.DownPressed(0, "");
        if (Input.GetKeyDown(Key.Centre)) privacyTOS.CenterPressed(0, "");
        if (Input.GetKeyDown(Key.RemoteBack)) privacyTOS.backButton();
    }
}
