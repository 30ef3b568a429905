namespace DoughDash.Platform.ByteBrew;

/// <summary>The ByteBrew SDK as the package uses it. Every call is made on the main thread.</summary>
public interface IByteBrewSdk
{
    void InitializeByteBrew();

    /// <summary>Turns true some time after <see cref="InitializeByteBrew"/>, once the SDK is ready.</summary>
    bool IsByteBrewInitialized();

    void NewCustomEvent(string eventName);

    /// <summary>An event with string pairs; the SDK sends them flattened as "key=value;" pairs.</summary>
    void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}
