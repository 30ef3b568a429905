namespace DoughDash.Platform.AdMob;

// The consent platform that comes with the AdMob SDK, as the adapter uses it.

/// <summary>Region forced on a consent request for testing.</summary>
public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }

public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }

    /// <summary>Hashed ids (32 hexadecimal digits) of devices treated as test devices.</summary>
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>An error of the consent information update or of the consent form.</summary>
public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }

    public override string ToString() => $"FormError {ErrorCode}: {Message}";
}

/// <summary>
/// Consent information and the consent form. Answers arrive on the main thread (the platform's own UI thread
/// hands them back), so the caller can act on them at once.
/// </summary>
public interface IConsentPlatform
{
    /// <summary>Updates the consent information; the answer carries an error or none.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated);

    /// <summary>Loads and shows the consent form when one is required; the answer carries an error or none.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);

    /// <summary>Whether ads may be requested now.</summary>
    bool CanRequestAds();

    ConsentStatus ConsentStatus { get; }
}
