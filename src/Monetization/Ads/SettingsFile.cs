using System.Reflection;
using System.Text.Json;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.UI;

namespace DoughDash.Monetization.Ads;

/// <summary>The outcome of reading a settings file: the values to run with, and the one-line error when the file was refused.</summary>
/// <typeparam name="T">The settings record.</typeparam>
/// <param name="Value">The values to run with: the file's, or the record's defaults when it was refused.</param>
/// <param name="Error">The line to log when the file was refused and the game runs on with the defaults.</param>
public sealed record SettingsFileResult<T>(T Value, string? Error) where T : class
{
    /// <summary>The file was read as authored.</summary>
    public bool Ok => Error is null;

    /// <summary>
    /// What is wrong with the file, naming it and the field, without the note that the defaults run: for a file the
    /// player named, which stops the game instead. Null when the file was read.
    /// </summary>
    public string? Problem { get; init; }
}

/// <summary>
/// Reads a flat JSON object into a settings record's public fields, named exactly as the fields are. Field types
/// understood: string, bool, int, float, a list of strings, enumerations (by value name, exactly as declared) and
/// sprites (by name, or null for none). Any fault (the file missing or not JSON, a field the record does not have or
/// that is given twice, a value of the wrong type, an enumeration name it does not declare) refuses the whole file: the caller gets the
/// record's defaults and one line naming the file and the field. Values are never quoted back, so a secret in the
/// file stays out of the log.
/// </summary>
public static class SettingsFile
{
    /// <summary>Reads <paramref name="path"/>; <paramref name="display"/> names it in the error line.</summary>
    public static SettingsFileResult<T> Load<T>(string path, string display) where T : class, new()
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused<T>($"{display}: cannot be read ({ReadFailure.Reason(e)})");
        }
        return Parse<T>(text, display);
    }

    /// <summary>Reads the JSON <paramref name="json"/>; <paramref name="display"/> names its file in the error line.</summary>
    public static SettingsFileResult<T> Parse<T>(string json, string display) where T : class, new()
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } n ? $" at line {n + 1}" : "";
            return Refused<T>($"{display}: not valid JSON{line}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Refused<T>($"{display}: expected one JSON object of settings");
            var record = new T();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Which of two values was meant cannot be known; the last silently winning would hide the slip.
                if (!seen.Add(property.Name))
                    return Refused<T>($"{display}: {property.Name}: given twice");
                var field = typeof(T).GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null || field.IsInitOnly)
                    return Refused<T>($"{display}: {property.Name}: no such setting");
                if (!TryConvert(property.Value, field.FieldType, out var value, out var expected))
                    return Refused<T>($"{display}: {property.Name}: expected {expected}");
                field.SetValue(record, value);
            }
            return new SettingsFileResult<T>(record, null);
        }
    }

    private static SettingsFileResult<T> Refused<T>(string line) where T : class, new() =>
        new(new T(), line + "; the defaults are used") { Problem = line };


    private static bool TryConvert(JsonElement json, Type type, out object? value, out string expected)
    {
        value = null;
        if (type == typeof(string))
        {
            expected = "a string";
            if (json.ValueKind != JsonValueKind.String) return false;
            value = json.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            expected = "true or false";
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = json.GetBoolean();
            return true;
        }
        if (type == typeof(int))
        {
            expected = "a whole number";
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt32(out var i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(float))
        {
            expected = "a number";
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            value = f;
            return true;
        }
        if (type == typeof(List<string>))
        {
            expected = "a list of strings";
            if (json.ValueKind != JsonValueKind.Array) return false;
            var list = new List<string>(json.GetArrayLength());
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) return false;
                list.Add(item.GetString()!);
            }
            value = list;
            return true;
        }
        if (type.IsEnum)
        {
            expected = "one of " + string.Join(", ", Enum.GetNames(type));
            // By declared name only: a number, or a name in another case, is refused.
            if (json.ValueKind != JsonValueKind.String) return false;
            var name = json.GetString()!;
            if (Array.IndexOf(Enum.GetNames(type), name) < 0) return false;
            value = Enum.Parse(type, name);
            return true;
        }
        if (type == typeof(Sprite))
        {
            expected = "a sprite name or null";
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (json.ValueKind != JsonValueKind.String || json.GetString() is not { Length: > 0 } sprite) return false;
            value = new Sprite(sprite);
            return true;
        }
        expected = "a value this loader does not read";
        return false;
    }
}
