namespace DoughDash.Platform.Firebase;

/// <summary>The dependency check's result, as the SDK names it.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>One analytics event parameter: text or number.</summary>
public readonly record struct Parameter
{
    public Parameter(string name, string value)
    {
        Name = name;
        Text = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Number = value;
    }

    public string Name { get; }
    /// <summary>The text value, or null for a number parameter.</summary>
    public string? Text { get; }
    public double Number { get; }
    public bool IsText => Text is not null;
}

/// <summary>
/// The Firebase SDK as the package uses it: the dependency check (its continuation delivered on the main thread),
/// the default application, and analytics. Every call is made on the main thread.
/// </summary>
public interface IFirebaseSdk
{
    /// <summary>Checks (and fixes where it can) the device's dependencies; the check runs on SDK threads and
    /// <paramref name="continuation"/> is delivered on the main thread.</summary>
    void CheckAndFixDependenciesAsync(Action<DependencyStatus> continuation);

    /// <summary>Obtains the default application (after a successful check).</summary>
    object GetDefaultInstance();

    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, Parameter[] parameters);
    void SetUserProperty(string name, string? value);
}
