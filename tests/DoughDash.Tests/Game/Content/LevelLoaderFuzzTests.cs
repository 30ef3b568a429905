/*
 * Damages the shipped level files in random but repeatable ways and checks what
 * LevelLoader.TryParseUtf8 makes of each result. The test reads the originals once, then in each
 * round picks one and passes its bytes through Mutate one to three times. Mutate either damages
 * raw bytes or hands over to MutateTokens, which finds JSON pieces with Tokens and exchanges them
 * with Splice. A single Random feeds all these choices, so adding, removing or reordering one draw
 * changes the cases that follow. The list of applied steps travels along and becomes the failure
 * text.
 */
using System.Text;
using System.Text.Json;
using DoughDash.Game.Content;
using Xunit;

namespace DoughDash.Tests.Game.Content;

/// <summary>
/// Seeded mutations of the shipped level files. The loader must never throw, every rejection must be one
/// short line naming the file and coming from a rule (not from the loader's last-resort net), and whatever
/// it accepts must stay within the documented ranges. A failure names the case, so it can be replayed.
/// </summary>
public class LevelLoaderFuzzTests
{
    /// <summary>
    /// Case n depends on the draws of the cases before it, so a replay has to run the loop from the
    /// start with this seed.
    /// </summary>
    private const int Seed = 1111;
    /// <summary>
    /// Also sets the bar for the final check: more than 1500 / 4 = 375 cases must end in a
    /// rejection.
    /// </summary>
    private const int Mutations = 1500;

    /// <summary>
    /// Spliced in as raw text, so each entry must be a valid JSON number. Some overflow a float
    /// (1e39), a double (1e400) or an int (2147483648); others sit just past a level limit, such as
    /// 2001 for a length capped at 2000.
    /// </summary>
    private static readonly string[] Extremes =
    [
        "1e308", "-1e308", "1e39", "-1e39", "1e400", "3e7", "30000000", "2147483648", "-2147483649", "1e-45", "-0", "0",
        "4.9e-324", "99999999999999999999999999999", "0.000000000000000000001", "2001", "40.0001", "-720.5", "1e7",
        "123456789012345678901234567890123456789012345678901234567890",
    ];

    /// <summary>
    /// Raw JSON fragments that take the place of a scalar value. The 200 nested brackets go past
    /// the JSON reader's default depth of 64, and the 5000-character string would break the
    /// 400-character limit if a message quoted it whole.
    /// </summary>
    private static readonly string[] Replacements =
    [
        "\"x\"", "[]", "{}", "null", "true", "false", "\"\\ud800\"", "\"\\udfff\\ud800\"", "[[[[[[1]]]]]]", "\"hasNuts\"", "{\"z\": 1}",
        new string('[', 200) + new string(']', 200), "\"" + new string('w', 5000) + "\"",
    ];

    /// <summary>
    /// Escape sequences as they stand in the file, backslash included. Some are lone or wrongly
    /// paired surrogates, which JSON grammar lets through but which form no valid text; the escaped
    /// quote must not end the string it lands in.
    /// </summary>
    private static readonly string[] Escapes = ["\\ud800", "\\udbff", "\\udc00", "\\udfff", "\\ud83d\\ude00", "\\u0000", "\\n", "\\\"", "\\uD800\\uD800"];

    [Fact]
    public void Mutated_shipped_levels_never_throw_and_every_rejection_names_the_file()
    {
        // GetFiles promises no order, and the draw below is an index, so without the ordinal sort
        // one seed could pick different files on different machines.
        var files = Directory.GetFiles(LevelLoaderTests.ShippedLevels, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        // Shared by all rounds without copying. That works because Mutate and its helpers return
        // either a new array or the untouched input and never write into what they were given.
        var originals = files.Select(System.IO.File.ReadAllBytes).ToArray();
        var random = new Random(Seed);
        int rejected = 0, loaded = 0;

        for (var n = 0; n < Mutations; n++)
        {
            var pick = random.Next(files.Length);
            var display = "content/levels/" + Path.GetFileName(files[pick]);
            var bytes = originals[pick];
            // One to three steps. Each works on the output of the one before, so a position in the
            // failure text refers to the bytes as they stood at that step, not to the shipped
            // file.
            var steps = 1 + random.Next(3);
            var applied = new List<string>();
            for (var s = 0; s < steps; s++) bytes = Mutate(bytes, random, applied);
            var what = $"mutation {n} (seed {Seed}) of {display}: {string.Join(", ", applied)}";

            bool ok;
            LevelData? level;
            string? error;
            try
            {
                ok = LevelLoader.TryParseUtf8(display, bytes, out level, out error);
            }
            catch (Exception e)
            {
                // Rethrown with the case description, since the bare exception would not tell
                // which mutation caused it.
                throw new Xunit.Sdk.XunitException($"{what} threw {e.GetType().Name}: {e.Message}");
            }

            if (ok)
            {
                loaded++;
                // Exactly one of the two out values may be set: the level on success, the error on
                // rejection.
                Assert.True(level is not null && error is null, what);
                AssertWithinRanges(level!, what);
            }
            else
            {
                rejected++;
                Assert.True(level is null && error is not null, what);
                Assert.True(error!.StartsWith(display + ": ", StringComparison.Ordinal), $"{what}: {error}");
                Assert.True(error.Length < 400 && !error.Contains('\n') && !error.Contains('\r'), $"{what}: {error}");
                // A catch-all message could satisfy the checks above, so its marker text is looked
                // for separately.
                Assert.False(error.Contains(LevelLoader.UnexpectedFailure, StringComparison.Ordinal), $"{what}: {error}");
            }
        }
        // The mutations must reach both outcomes to mean anything.
        Assert.True(rejected > Mutations / 4 && loaded > 0, $"{rejected} rejected, {loaded} loaded");
    }

    /// <summary>
    /// Checks an accepted level against the same LevelRanges constants. The comparisons are written
    /// so that NaN fails them, as NaN is neither inside a range nor less than or equal to a limit.
    /// </summary>
    private static void AssertWithinRanges(LevelData level, string what)
    {
        Assert.InRange(level.Length, 0f, LevelRanges.MaxLength);
        Assert.InRange(level.Width, LevelRanges.MinWidth, LevelRanges.MaxWidth);
        // A level that lost its name takes its file name, which has no length rule, so this also
        // needs the shipped file names to stay within the limit.
        Assert.True(level.Name.Length <= LevelRanges.MaxNameLength, what);
        Assert.InRange(level.Donuts.Count, 0, LevelRanges.MaxDonuts);
        Assert.InRange(level.Finish.Count, 1, LevelRanges.MaxFinishPoints);
        // The 0.01 is slack for float rounding: at width 10 a donut may stand at up to 5.01 from
        // the middle.
        var half = level.Width / 2f + 0.01f;
        foreach (var d in level.Donuts)
        {
            Assert.True(MathF.Abs(d.At.X) <= half && d.At.Z >= -0.01f && d.At.Z <= level.Length + 0.01f, $"{what}: donut at {d.At}");
        }
        Assert.All(level.RotatingPads, p => Assert.True(p.Radius <= LevelRanges.MaxPadRadius && MathF.Abs(p.RotateSpeed) <= LevelRanges.MaxRotateSpeed, what));
        Assert.All(level.Gates, g => Assert.True(g.Width <= LevelRanges.MaxObjectWidth, what));
    }

    /// <summary>
    /// Applies one change and notes it in the applied list. Kinds 0 to 2 work on bytes without
    /// regard to JSON; the other nine of the twelve work on tokens, so more cases get past the
    /// parser to the level rules.
    /// </summary>
    private static byte[] Mutate(byte[] bytes, Random random, List<string> applied)
    {
        // An earlier truncation to 0 leaves nothing to index, and the bit flip would fail on an
        // empty array.
        if (bytes.Length == 0) return bytes;
        var kind = random.Next(12);
        switch (kind)
        {
            case 0:
            {
                var at = random.Next(bytes.Length);
                var copy = (byte[])bytes.Clone();
                // XOR with a single set bit, so the byte is sure to change.
                copy[at] ^= (byte)(1 << random.Next(8));
                applied.Add($"bit flip at {at}");
                return copy;
            }
            case 1:
            {
                var at = random.Next(bytes.Length);
                applied.Add($"truncated to {at}");
                // The position is below the length, so at least one byte goes; position 0 leaves
                // an empty file.
                return bytes[..at];
            }
            case 2:
            {
                // The extra 1 lets the junk also land behind the last byte.
                var at = random.Next(bytes.Length + 1);
                var junk = new byte[1 + random.Next(6)];
                random.NextBytes(junk);
                applied.Add($"{junk.Length} random bytes at {at}");
                return [.. bytes[..at], .. junk, .. bytes[at..]];
            }
            default:
                return MutateTokens(bytes, random, kind, applied);
        }
    }

    /// <summary>A token of the file as far as it still reads as JSON: where it starts and ends, its kind and its depth.</summary>
    private readonly record struct Token(int Start, int End, JsonTokenType Type, int Depth);

    /// <summary>
    /// Lists the tokens with byte offsets into the given array, valid only until the next change. A
    /// container is added when it closes, so it comes after its contents, while scalars stay in
    /// file order among themselves.
    /// </summary>
    private static List<Token> Tokens(byte[] bytes)
    {
        var tokens = new List<Token>();
        // Lenient on purpose of reach: a depth of 1000 lets the 200 nested brackets of an earlier
        // step still be read, where the default would stop there and hide the tokens behind them.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 1000 });
        var open = new Stack<int>();
        try
        {
            while (reader.Read())
            {
                var start = (int)reader.TokenStartIndex;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        // Remembers where the container began. The reader throws on an unmatched
                        // closing bracket, so the Pop below always finds its partner.
                        open.Push(start);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        // Containers are recorded whole, from their opening to their closing bracket.
                        tokens.Add(new Token(open.Pop(), (int)reader.BytesConsumed, reader.TokenType, reader.CurrentDepth));
                        break;
                    case JsonTokenType.String or JsonTokenType.PropertyName:
                        // ValueSpan leaves out the two quotes but keeps escapes as written, so its
                        // length matches the file: "name" at 10 has a span of 4 and ends at 16.
                        tokens.Add(new Token(start, start + reader.ValueSpan.Length + 2, reader.TokenType, reader.CurrentDepth));
                        break;
                    default:
                        tokens.Add(new Token(start, start + reader.ValueSpan.Length, reader.TokenType, reader.CurrentDepth));
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Broken by an earlier step: mutate what still reads.
        }
        return tokens;
    }

    /// <summary>
    /// Replaces the bytes from start up to but not including end. With start equal to end it
    /// inserts and removes nothing.
    /// </summary>
    private static byte[] Splice(byte[] bytes, int start, int end, string with) =>
        [.. bytes[..start], .. Encoding.UTF8.GetBytes(with), .. bytes[end..]];

    /// <summary>
    /// Each case holds a kind and a guard that picks a token. Only the guard of the drawn kind
    /// runs, and if it finds no token, control drops to the end and the bytes come back unchanged.
    /// </summary>
    private static byte[] MutateTokens(byte[] bytes, Random random, int kind, List<string> applied)
    {
        var tokens = Tokens(bytes);
        // Returns null when nothing matches, which makes the pattern in the case guard fail, and
        // uses up no random draw then.
        Token? Pick(Func<Token, bool> which)
        {
            var found = tokens.Where(which).ToArray();
            return found.Length == 0 ? null : found[random.Next(found.Length)];
        }
        string Text(Token t) => Encoding.UTF8.GetString(bytes, t.Start, t.End - t.Start);
        static bool IsValue(Token t) => t.Type is JsonTokenType.Number or JsonTokenType.String or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null;

        switch (kind)
        {
            case 3 when Pick(t => t.Type == JsonTokenType.Number) is { } number:
            {
                var extreme = Extremes[random.Next(Extremes.Length)];
                applied.Add($"number {Text(number)} at {number.Start} -> {extreme}");
                return Splice(bytes, number.Start, number.End, extreme);
            }
            case 4 when Pick(t => t.Type == JsonTokenType.Number) is { } number:
            {
                // A plausible slip of the hand: the number scaled or its sign turned.
                var factor = new[] { -1.0, 0.5, 2.0, 1.1, 10.0, 0.0 }[random.Next(6)];
                // An earlier step may have put in 1e400, which parses to infinity. It is then
                // written back as Infinity or NaN, which is not JSON, and the loader has to reject
                // that too.
                var value = double.Parse(Text(number), System.Globalization.CultureInfo.InvariantCulture) * factor;
                var with = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
                applied.Add($"number {Text(number)} at {number.Start} -> {with}");
                return Splice(bytes, number.Start, number.End, with);
            }
            case 5 when Pick(t => t.Type == JsonTokenType.PropertyName) is { } key:
            {
                // The first scalar behind the key. For a key that holds a list or object, this is
                // a scalar from further inside or beyond it.
                var next = tokens.FirstOrDefault(t => t.Start > key.Start && IsValue(t));
                // With no scalar left, FirstOrDefault gives a default Token whose End is 0; a real
                // token always ends above 0.
                var value = next.End > 0 && random.Next(2) == 0 ? Text(next) : "0";
                applied.Add($"key {Text(key)} at {key.Start} duplicated with {Shorten(value)}");
                // Inserted in front of the key, so the copy comes first and the file's own value
                // second.
                return Splice(bytes, key.Start, key.Start, Text(key) + ": " + value + ", ");
            }
            case 6 when Pick(t => t.Type is JsonTokenType.String or JsonTokenType.PropertyName) is { } str:
            {
                var escape = Escapes[random.Next(Escapes.Length)];
                // Ranges from just behind the opening quote to just before the closing one. For
                // "ab", 4 bytes long, the draw is 0 to 2; for an empty string it can only be 0. It
                // may split an existing escape or a multi-byte character.
                var inside = str.Start + 1 + random.Next(str.End - str.Start - 1);
                applied.Add($"escape {escape} into the text at {inside}");
                return Splice(bytes, inside, inside, escape);
            }
            case 7 when Pick(IsValue) is { } value:
            {
                var with = Replacements[random.Next(Replacements.Length)];
                applied.Add($"value {Shorten(Text(value))} at {value.Start} -> {Shorten(with)}");
                return Splice(bytes, value.Start, value.End, with);
            }
            // Two picks of the same token would change nothing, so they count as no token found.
            // Scalars never overlap, which keeps the slices below in order.
            case 8 when Pick(IsValue) is { } a && Pick(IsValue) is { } b && a.Start != b.Start:
            {
                var (first, second) = a.Start < b.Start ? (a, b) : (b, a);
                applied.Add($"values at {first.Start} and {second.Start} swapped");
                // Part before the first, second value, part between, first value, rest: the length
                // stays the same.
                return [.. bytes[..first.Start], .. bytes[second.Start..second.End], .. bytes[first.End..second.Start], .. bytes[first.Start..first.End], .. bytes[second.End..]];
            }
            // The root object has depth 0, its lists 1 and their entries 2, so this picks one
            // whole list entry.
            case 9 when Pick(t => t.Type == JsonTokenType.EndObject && t.Depth == 2) is { } entry:
            {
                // A list entry copied: the same donut, gate or finish point twice, or many times.
                var times = random.Next(4) == 0 ? 200 : 1;
                applied.Add($"entry at {entry.Start} repeated {times}x");
                // The comma follows each copy because the copies go in front of the entry itself.
                // 200 copies exceed the caps of 50 finish points and 100 magnets, while a single
                // one tests overlap and duplicate rules.
                var copy = Text(entry) + ", ";
                return Splice(bytes, entry.Start, entry.Start, string.Concat(Enumerable.Repeat(copy, times)));
            }
            case 10 when Pick(t => t.Type is JsonTokenType.EndObject or JsonTokenType.EndArray || IsValue(t)) is { } part:
            {
                applied.Add($"{part.Type} at {part.Start} dropped");
                // The key and commas around the part stay. Nothing in its place can leave broken
                // JSON such as "z": , while null keeps the syntax whole and reaches the type
                // checks.
                return Splice(bytes, part.Start, part.End, random.Next(2) == 0 ? "" : "null");
            }
            case 11 when Pick(t => t.Type == JsonTokenType.EndArray && t.Depth == 1) is { } list:
            {
                // A list emptied or made huge before its entries.
                applied.Add($"list at {list.Start} emptied");
                // Both forms are empty arrays; the 1000 spaces only add length that the parser has
                // to skip.
                return Splice(bytes, list.Start, list.End, random.Next(2) == 0 ? "[]" : "[" + new string(' ', 1000) + "]");
            }
        }
        // Logged so that the failure text still accounts for each step. If this was the only step,
        // the shipped file goes in as it is.
        applied.Add("no token to change");
        return bytes;
    }

    /// <summary>
    /// Keeps the failure text readable when a value is one of the long replacements.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 20 ? s : s[..20] + "…";
}
