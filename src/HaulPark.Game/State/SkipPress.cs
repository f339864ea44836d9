using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Input;

namespace HaulPark.Game.State;

/// <summary>
/// "Press anything to go on" for the waits of the first launch (the splash pictures, the loading
/// bar). The consent question comes first: while it waits for an answer no press counts, nor does
/// the press that answered it.
/// </summary>
internal sealed class SkipPress
{
    private bool _consentWaitedLastFrame;

    /// <summary>True in a frame in which the player pressed something that may skip the wait; call once a frame.</summary>
    public bool PressedThisFrame()
    {
        var waiting = ConsentWaiting();
        var counts = !waiting && !_consentWaitedLastFrame && Runtime.Current.Input.AnyPressed;
        _consentWaitedLastFrame = waiting;
        return counts;
    }

    private static bool ConsentWaiting()
        => Runtime.Current.FindModule<ConsentService>() is { } consent
           && (consent.ConsentStatus == ConsentStatus.Required || consent.ShowingForm is not null);
}
