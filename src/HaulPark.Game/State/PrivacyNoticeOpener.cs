using HaulPark.Engine.Core;

namespace HaulPark.Game.State;

/// <summary>
/// The splash's "Privacy" button: shows the privacy notice over the pictures and holds them there
/// until the player agrees. The agree button then carries the splash on from the studio picture's
/// fade, so the title picture and the loading screen follow as usual. A player who never opens the
/// notice sees the splash run its 11 s untouched.
/// </summary>
public sealed class PrivacyNoticeOpener : Component
{
    public StartImagecontroller splash = null!;

    public void ShowNotice()
    {
        if (splash.PrivacyObj.ActiveSelf) return;
        // The pictures wait behind the notice: their next steps would otherwise run on unseen.
        splash.CancelInvoke();
        splash.startimage.SetActive(false);
        splash.PrivacyObj.SetActive(true);
    }
}
