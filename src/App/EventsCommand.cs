/*
 * Implements a command-line query over the stored analytics events. Run parses the options, finds
 * the database file, opens a reader on it and hands the result to either PrintEvents or
 * PrintSummary. Event lines are assembled by Line, which relies on Parameters to make the stored
 * JSON readable. Results go to the output writer and complaints to the error writer, and the exit
 * codes are those of GameApp. No state survives between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using DoughDash.Engine.Prefs;
using DoughDash.Platform.Analytics;
using Microsoft.Data.Sqlite;

namespace DoughDash.App;

/// <summary>
/// <c>dough-dash events</c>: prints what the local analytics store holds. Without a query option it shows the
/// last 50 events. <c>--dropped</c> shows the events a service did not take as sent (dropped, changed or
/// corrupted); it combines with <c>--name</c> and <c>--last</c>.
/// </summary>
public static class EventsCommand
{
    /// <summary>
    /// The usage text spells this number out as a literal, so change both together.
    /// </summary>
    public const int DefaultLast = 50;

    public const string Usage = """
        usage: dough-dash events [--last N | --dropped | --name NAME | --summary] [--data-dir DIR]
          --last N        the latest N events (default 50), oldest first
          --dropped       events the services dropped, changed or marked corrupted
          --name NAME     events of this name (with --last: the latest N of them)
          --summary       counts per channel, name and fate; ad and revenue events; what the services dropped
          --data-dir DIR  the game's data directory (as for the game)
        """;

    /// <summary>Runs the command on <paramref name="args"/> (without the leading "events"); 0 on success, 1 when
    /// the store cannot be read, 2 for bad options.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Null means the option was not given. That is needed twice later: to refuse a mix with
        // --summary and to choose the default limit.
        int? last = null;
        string? name = null, dataDir = null;
        bool dropped = false, summary = false;
        // Value() advances i when it takes an argument, so the loop does not read an option's
        // value as an option. A repeated option overwrites the earlier one.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // The next argument, unless it is the next option: "--name --data-dir x" lacks its name.
            string? Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--last":
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused, as
                    // are a missing value and a number too large for int.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Bad(error, "--last needs a whole number of events, 1 or more");
                    last = n;
                    break;
                case "--name":
                    name = Value();
                    if (string.IsNullOrEmpty(name)) return Bad(error, "--name needs an event name");
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir)) return Bad(error, "--data-dir needs a directory");
                    break;
                case "--dropped": dropped = true; break;
                case "--summary": summary = true; break;
                // Ends parsing at once: "--help --bogus" prints the usage and succeeds, while
                // "--bogus --help" fails on the first argument.
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return GameApp.ExitOk;
                default:
                    return Bad(error, $"unknown option '{arg}'");
            }
        }
        // Checked after the loop so the order of options does not matter. --data-dir is left out
        // of the test because it selects the store, not the events.
        if (summary && (last is not null || name is not null || dropped))
            return Bad(error, "--summary takes no other query option");

        string path;
        try
        {
            // Only reads: a directory that is not there is not made.
            path = Path.Combine(DataDirectory.Locate(dataDir), AnalyticsEventStore.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"dough-dash events: cannot use the data directory: {e.Message}");
            return GameApp.ExitFailed;
        }
        // A store that does not exist yet counts as an empty result, not a failure. The message
        // shows the path so that a mistaken --data-dir can be noticed.
        if (!File.Exists(path))
        {
            output.WriteLine($"no events stored yet ({path} does not exist)");
            return GameApp.ExitOk;
        }

        try
        {
            using var reader = new AnalyticsStoreReader(path);
            // An explicit --last always sets the limit. Without it, a plain listing stops at 50,
            // while --name or --dropped alone lifts the limit to int.MaxValue so that every match
            // is shown.
            if (summary) PrintSummary(reader.Summarize(), output);
            else PrintEvents(reader.Latest(last ?? (name is null && !dropped ? DefaultLast : int.MaxValue), name, dropped), output);
            return GameApp.ExitOk;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException)
        {
            error.WriteLine($"dough-dash events: cannot read {path}: {e.Message}");
            return GameApp.ExitFailed;
        }
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement; the usage
    /// follows the message on the error writer.
    /// </summary>
    private static int Bad(TextWriter error, string message)
    {
        error.WriteLine($"dough-dash events: {message}");
        error.WriteLine(Usage);
        return GameApp.ExitBadOptions;
    }

    private static void PrintEvents(IReadOnlyList<StoredEvent> events, TextWriter output)
    {
        // Finding nothing is said aloud, and Run still returns success.
        if (events.Count == 0)
        {
            output.WriteLine("no matching events");
            return;
        }
        foreach (var e in events) output.WriteLine(Line(e));
    }

    /// <summary>One event: "#id s{session} {time}s {channel} {name} {params} {fate}[ [codes]][ detail][ -> delivered]".</summary>
    internal static string Line(StoredEvent e)
    {
        // Numbers are formatted with the invariant culture, so the output does not vary by locale.
        // Id 12, session 3 and time 4.5 begin the line as "#12 s3 4.50s".
        var sb = new StringBuilder();
        sb.Append('#').Append(e.Id.ToString(CultureInfo.InvariantCulture))
          .Append(" s").Append(e.Session.ToString(CultureInfo.InvariantCulture))
          .Append(' ').Append(e.Time.ToString("0.00", CultureInfo.InvariantCulture)).Append("s ")
          .Append(e.Channel).Append(' ').Append(e.Name).Append(' ').Append(Parameters(e.ParametersJson))
          .Append(' ').Append(e.Fate);
        // Codes must not be null, though it may be empty; Detail and Delivered may be either.
        if (e.Codes.Length > 0) sb.Append(" [").Append(e.Codes).Append(']');
        if (!string.IsNullOrEmpty(e.Detail)) sb.Append(": ").Append(e.Detail);
        // What was delivered is shown only when the fate differs from the exact, case-sensitive
        // text "accepted".
        if (!string.IsNullOrEmpty(e.Delivered) && e.Fate != "accepted") sb.Append(" -> ").Append(e.Delivered);
        return sb.ToString();
    }

    // The stored JSON object as "{key=value, ...}", the form the services' own payloads print in.
    private static string Parameters(string json)
    {
        // Expects a JSON object. Text that does not parse is returned as stored, so one malformed
        // row does not stop the listing.
        try
        {
            using var doc = JsonDocument.Parse(json);
            var sb = new StringBuilder("{");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The builder starts with the brace, so a length of 1 means no property has been
                // written yet. {"level":3,"mode":"easy"} becomes {level=3, mode=easy}.
                if (sb.Length > 1) sb.Append(", ");
                // Strings are written unescaped and without quotes; other values keep their raw
                // JSON text, so 1.50 stays 1.50 and nested objects stay JSON.
                sb.Append(p.Name).Append('=')
                  .Append(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
            }
            return sb.Append('}').ToString();
        }
        catch (JsonException)
        {
            return json;
        }
    }

    private static void PrintSummary(StoreSummary s, TextWriter output)
    {
        output.WriteLine($"{s.Total} events over {s.Sessions} session(s)");
        output.WriteLine();
        output.WriteLine("per channel:");
        // A negative width pads on the right and a positive one on the left, so names align left
        // and counts align right. Longer text is not cut; it pushes the rest of its row along.
        foreach (var (channel, count) in s.PerChannel) output.WriteLine($"  {channel,-10} {count,8}");
        output.WriteLine();
        output.WriteLine("per fate:");
        foreach (var (channel, fate, count) in s.PerFate) output.WriteLine($"  {channel,-10} {fate,-10} {count,8}");
        output.WriteLine();
        output.WriteLine("per name:");
        foreach (var (channel, name, count) in s.PerName) output.WriteLine($"  {channel,-10} {name,-40} {count,8}");
        output.WriteLine();
        output.WriteLine("ad and revenue events:");
        // An empty list gets a word of its own, so the heading is not left bare; the loop after it
        // then prints nothing.
        if (s.AdAndRevenue.Count == 0) output.WriteLine("  none");
        foreach (var (channel, name, count) in s.AdAndRevenue) output.WriteLine($"  {channel,-10} {name,-40} {count,8}");
        output.WriteLine();
        output.WriteLine("what the services would have dropped or changed:");
        if (s.NotAccepted.Count == 0) output.WriteLine("  nothing");
        foreach (var (channel, name, fate, codes, detail, count) in s.NotAccepted)
        {
            // The brackets belong to the optional part, so a row without codes shows no empty
            // pair.
            var code = codes.Length > 0 ? $" [{codes}]" : "";
            // The count comes before the fate to keep it in the same column as in the name tables
            // above; the free-length texts go last, where they cannot disturb the alignment.
            output.WriteLine($"  {channel,-10} {name,-40} {count,8}  {fate}{code}: {detail}");
        }
    }
}
