namespace HaulPark.Engine.Sdk.Consent;

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}

/// <summary>Where the consent service should pretend the player is (for testing the forms).</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; set; } = [];
}

/// <summary>What a consent-information update asks with.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public sealed class FormError(int code, string message)
{
    public int ErrorCode { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"{Message} (code {ErrorCode})";
}

/// <summary>Script-facing view of the current loop's consent service.</summary>
public static class ConsentInformation
{
    private static ConsentService S => ConsentService.Current;

    public static void Update(ConsentRequestParameters parameters, Action<FormError?> onDone) => S.RequestConsentInfoUpdate(parameters, onDone);
    public static ConsentStatus ConsentStatus => S.ConsentStatus;
    public static PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => S.PrivacyOptionsRequirementStatus;
    public static bool CanRequestAds() => S.CanRequestAds;

    /// <summary>The player consented, or consent is not needed where they are.</summary>
    public static bool HasConsent => S.HasConsent;
}
