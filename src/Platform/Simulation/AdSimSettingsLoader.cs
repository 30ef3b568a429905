/*
 * Turns the JSON text of a simulation file into an AdSimSettings, or into a one-line error beside
 * the default settings. Reading starts from a record of defaults: Record walks an object's fields
 * and folds them in one at a time through a switch on the field name, and nested objects do the
 * same with a longer path. The small value readers check type and range and throw a FieldError
 * holding that path. TryParse alone catches it, so the readers need no error results of their own,
 * and one bad field discards the whole file.
 */
using System.Text.Json;
using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.Firebase;

namespace DoughDash.Platform.Simulation;

/// <summary>
/// Reads the simulation file. Every field is optional; an unknown field, a wrong type, an unknown enum value
/// or a value out of range is an error naming the file and the field ("ad-sim.json: admob.rewarded.fillRate:
/// expected a number from 0 to 1"), and the defaults are handed back with it.
/// </summary>
/// <example>
/// { "seed": 7, "admob": { "rewarded": { "fillRate": 0.5, "histories": { "normal": 3, "rewardTwice": 1 } } } }
/// </example>
public static class AdSimSettingsLoader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads <paramref name="path"/>; returns null on success, else a one-line error (settings are then the defaults).</summary>
    public static string? TryLoad(string path, out AdSimSettings settings)
    {
        string json;
        // A null or malformed path raises an ArgumentException here and so becomes an error string
        // too; exception types outside the filter pass on to the caller.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            settings = AdSimSettings.Default;
            return $"{path}: cannot be read ({ReadFailure.Reason(e)})";
        }
        return TryParse(json, path, out settings);
    }

    /// <summary>Parses a document; <paramref name="fileName"/> names it in errors.</summary>
    public static string? TryParse(string json, string fileName, out AdSimSettings settings)
    {
        // Set before parsing so that both catch blocks return with the defaults in place. Root's
        // result is assigned only once the entire document has been read, so a half-applied file
        // never reaches the caller.
        settings = AdSimSettings.Default;
        try
        {
            // The elements are valid only until the document is disposed at the end of this block,
            // so the readers must turn them into plain numbers, strings and lists and keep no
            // JsonElement.
            using var doc = JsonDocument.Parse(json, Options);
            settings = Root(doc.RootElement);
            return null;
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, hence the + 1. The message is cut to its first line to
            // keep the promised one-line error.
            return $"{fileName}: not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}";
        }
        catch (FieldError e)
        {
            return $"{fileName}: {e.Path}: {e.Message}";
        }
    }

    /// <summary>
    /// Carries the field's path apart from the message, so a reader deep in the document can fail
    /// with one throw and TryParse can put file, path and message together.
    /// </summary>
    private sealed class FieldError(string path, string message) : Exception(message)
    {
        public string Path { get; } = path;
    }

    /// <summary>
    /// The empty path marks the top level. Both networks start from the values already in the
    /// record, because AdMob and AppLovin have different defaults; the with expressions copy, so
    /// the shared Default instance stays unchanged.
    /// </summary>
    private static AdSimSettings Root(JsonElement e) => Record(e, "", AdSimSettings.Default, static (s, name, v, path) => name switch
    {
        "seed" => s with { Seed = Int(v, path) },
        "reachable" => s with { Reachable = Bool(v, path) },
        "rewardedCountdownSeconds" => s with { RewardedCountdownSeconds = Positive(v, path) },
        "otherCountdownSeconds" => s with { OtherCountdownSeconds = Positive(v, path) },
        "admob" => s with { AdMob = Network(v, path, s.AdMob) },
        "applovin" => s with { AppLovin = Network(v, path, s.AppLovin) },
        "consent" => s with { Consent = Consent(v, path) },
        "analytics" => s with { Analytics = Analytics(v, path) },
        _ => throw Unknown(path),
    });

    /// <summary>
    /// Fields left out keep the value from start: an admob.rewarded object that sets only fillRate
    /// still has revenue 0.015 and the "No fill." error. Lists are replaced, not merged, so
    /// adSources drops the default names.
    /// </summary>
    private static NetworkSimSettings Network(JsonElement e, string at, NetworkSimSettings start) => Record(e, at, start, static (n, name, v, path) => name switch
    {
        "startDelaySeconds" => n with { StartDelaySeconds = NonNegative(v, path) },
        "startFails" => n with { StartFails = Bool(v, path) },
        "adSources" => n with { AdSources = Strings(v, path) },
        "precision" => n with { Precision = Enum<AdValuePrecision>(v, path) },
        "banner" => n with { Banner = Kind(v, path, n.Banner) },
        "mrec" => n with { Mrec = Kind(v, path, n.Mrec) },
        "interstitial" => n with { Interstitial = Kind(v, path, n.Interstitial) },
        "rewarded" => n with { Rewarded = Kind(v, path, n.Rewarded) },
        "appOpen" => n with { AppOpen = Kind(v, path, n.AppOpen) },
        _ => throw Unknown(path),
    });

    private static AdKindSimSettings Kind(JsonElement e, string at, AdKindSimSettings start)
    {
        var kind = Record(e, at, start, static (k, name, v, path) => name switch
        {
            "fillRate" => k with { FillRate = Rate(v, path) },
            "latencyMinSeconds" => k with { LatencyMinSeconds = NonNegative(v, path) },
            "latencyMaxSeconds" => k with { LatencyMaxSeconds = NonNegative(v, path) },
            "errors" => k with { Errors = Errors(v, path) },
            "responseInfoRate" => k with { ResponseInfoRate = Rate(v, path) },
            "noAnswerRate" => k with { NoAnswerRate = Rate(v, path) },
            "revenueUsd" => k with { RevenueUsd = NonNegative(v, path) },
            "histories" => k with { Histories = Histories(v, path) },
            _ => throw Unknown(path),
        });
        // Checked after all fields are read, since they may come in any order and either may be
        // left at its default. A file that sets only latencyMinSeconds to 2 fails here against the
        // default maximum of 1.5; equal values pass.
        if (kind.LatencyMinSeconds > kind.LatencyMaxSeconds)
            throw new FieldError(at + ".latencyMinSeconds", "must not exceed latencyMaxSeconds");
        return kind;
    }

    /// <summary>
    /// An explicit null is accepted for updateError and means no error; for the other fields null
    /// is a type error.
    /// </summary>
    private static ConsentSimSettings Consent(JsonElement e, string at) => Record(e, at, new ConsentSimSettings(), static (c, name, v, path) => name switch
    {
        "updateDelaySeconds" => c with { UpdateDelaySeconds = NonNegative(v, path) },
        "updateError" => c with { UpdateError = v.ValueKind == JsonValueKind.Null ? null : Error(v, path) },
        "formRequired" => c with { FormRequired = Enum<ConsentFormRequirement>(v, path) },
        "formLoadFails" => c with { FormLoadFails = Bool(v, path) },
        "mayNotRequestAds" => c with { MayNotRequestAds = Bool(v, path) },
        _ => throw Unknown(path),
    });

    private static AnalyticsSimSettings Analytics(JsonElement e, string at) => Record(e, at, new AnalyticsSimSettings(), static (a, name, v, path) => name switch
    {
        "firebaseDependency" => a with { FirebaseDependency = Enum<DependencyStatus>(v, path) },
        "firebaseDelaySeconds" => a with { FirebaseDelaySeconds = (float)NonNegative(v, path) },
        "byteBrewStartDelaySeconds" => a with { ByteBrewStartDelaySeconds = (float)NonNegative(v, path) },
        "byteBrewStartFails" => a with { ByteBrewStartFails = Bool(v, path) },
        "solarEngineReady" => a with { SolarEngineReady = Bool(v, path) },
        "solarEngineReadyAfterSeconds" => a with { SolarEngineReadyAfterSeconds = (float)NonNegative(v, path) },
        _ => throw Unknown(path),
    });

    private static IReadOnlyList<SimAdError> Errors(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FieldError(path, "expected an array of { \"code\", \"message\" }");
        var list = new List<SimAdError>();
        var i = 0;
        // The index counts from 0, so a bad code in the second entry is reported as
        // "admob.banner.errors[1].code". An empty array is accepted, and AdSimulation.DecideLoad
        // then answers a miss with its own "No fill." error.
        foreach (var item in e.EnumerateArray()) list.Add(Error(item, $"{path}[{i++}]"));
        return list;
    }

    private static SimAdError Error(JsonElement e, string at)
    {
        // Nullable so that a missing code can be told from a code of 0. The message is optional
        // and stays empty when absent.
        int? code = null;
        var message = "";
        foreach (var p in Fields(e, at))
        {
            var path = FieldPath(at, p.Name);
            switch (p.Name)
            {
                case "code": code = Int(p.Value, path); break;
                case "message": message = String(p.Value, path); break;
                default: throw Unknown(path);
            }
        }
        return code is { } c ? new SimAdError(c, message) : throw new FieldError(at + ".code", "is required");
    }

    /// <summary>
    /// Weights are relative and need not add up to 1: normal 3 and rewardTwice 1 total 4, so
    /// AdSimulation.PickHistory picks normal for rolls below 0.75. The list read here replaces the
    /// default one and keeps the file's order.
    /// </summary>
    private static IReadOnlyList<HistoryWeight> Histories(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FieldError(at, "expected an object of history names and weights");
        var list = new List<HistoryWeight>();
        double total = 0;
        foreach (var p in e.EnumerateObject())
        {
            var path = at + "." + p.Name;
            if (!TryHistory(p.Name, out var history))
                throw new FieldError(path, $"unknown history; expected one of {string.Join(", ", System.Enum.GetNames<AdHistory>().Select(Camel))}");
            var w = NonNegative(p.Value, path);
            total += w;
            list.Add(new HistoryWeight(history, w));
        }
        // Rejects an empty object as well as one whose weights are all 0; a single weight of 0
        // beside a positive one is accepted.
        if (total <= 0) throw new FieldError(at, "needs at least one history with a weight above 0");
        return list;
    }

    /// <summary>
    /// The match is case-sensitive against the camel-case form, so "rewardTwice" is found and
    /// "RewardTwice" is not. On failure history holds Normal, so callers must go by the returned
    /// bool.
    /// </summary>
    private static bool TryHistory(string name, out AdHistory history)
    {
        foreach (var h in System.Enum.GetValues<AdHistory>())
            if (Camel(h.ToString()) == name)
            {
                history = h;
                return true;
            }
        history = default;
        return false;
    }

    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    // ---- values ----

    /// <summary>Reads an object into a record, field by field from <paramref name="start"/>: <paramref name="field"/>
    /// applies one field (the record so far, its name, its value and its path) and throws for a name it does not know.</summary>
    private static T Record<T>(JsonElement e, string at, T start, Func<T, string, JsonElement, string, T> field)
    {
        var record = start;
        // Each result is passed to the next call, so field must return the updated record. An
        // empty object returns start itself.
        foreach (var p in Fields(e, at)) record = field(record, p.Name, p.Value, FieldPath(at, p.Name));
        return record;
    }

    /// <summary>
    /// Being an iterator, it runs its checks only while a caller enumerates it. JsonDocument keeps
    /// repeated names, so without the set a later duplicate would silently win.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Value)> Fields(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FieldError(path.Length == 0 ? "(document)" : path, "expected an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new FieldError(FieldPath(path, p.Name), "appears twice");
            yield return (p.Name, p.Value);
        }
    }

    private static string FieldPath(string at, string name) => at.Length == 0 ? name : at + "." + name;

    private static FieldError Unknown(string path) => new(path, "unknown field");

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on a non-number, and TryParse does not
    /// catch that exception. IsFinite refuses literals too large for a double, such as 1e999.
    /// </summary>
    private static double Number(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new FieldError(path, "expected a number");

    private static double NonNegative(JsonElement e, string path)
    {
        var d = Number(e, path);
        return d >= 0 ? d : throw new FieldError(path, "expected a number of 0 or more");
    }

    private static double Positive(JsonElement e, string path)
    {
        var d = Number(e, path);
        return d > 0 ? d : throw new FieldError(path, "expected a number above 0");
    }

    private static double Rate(JsonElement e, string path)
    {
        var d = Number(e, path);
        return d is >= 0 and <= 1 ? d : throw new FieldError(path, "expected a number from 0 to 1");
    }

    /// <summary>
    /// Fractions such as 1.5 and values outside the 32-bit range are refused, not rounded or
    /// wrapped.
    /// </summary>
    private static int Int(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw new FieldError(path, "expected a whole number");

    private static bool Bool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FieldError(path, "expected true or false"),
    };

    private static string String(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FieldError(path, "expected a string");

    private static IReadOnlyList<string> Strings(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FieldError(path, "expected an array of strings");
        var list = new List<string>();
        var i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(String(item, $"{path}[{i++}]"));
        return list;
    }

    /// <summary>
    /// Matches names without regard to case, and parses only a name found in the list, because
    /// Enum.Parse on the raw text would also take numbers and comma-separated combinations.
    /// System.Enum is written out because plain Enum would mean this method.
    /// </summary>
    private static T Enum<T>(JsonElement e, string path) where T : struct, Enum
    {
        var names = System.Enum.GetNames<T>();
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            foreach (var name in names)
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return System.Enum.Parse<T>(name);
        }
        throw new FieldError(path, $"expected one of {string.Join(", ", names)}");
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }
}
