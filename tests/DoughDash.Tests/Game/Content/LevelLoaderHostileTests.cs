/*
 * Feeds the loader broken and oversized input built in memory and checks how each message begins.
 * The theory rows carry only a case name, which Unreadable and Large turn into bytes or text when
 * the test runs, so a new case needs both a row and a switch arm. Unreadable cases go through
 * LoadDirectory in a temporary folder, as they need raw bytes and good neighbours. Large ones go
 * straight to TryParse as text.
 */
using System.Text;
using DoughDash.Game.Content;
using Xunit;

namespace DoughDash.Tests.Game.Content;

/// <summary>
/// Files a hostile or careless hand could leave in the level folder. Each is rejected with its file and the
/// field (or loaded), in one short line, and never stops the other levels from loading. The large inputs
/// are big enough that an implementation that expands counts first, copies whole values into its messages
/// or compares free donuts pairwise would hang or run out of memory.
/// </summary>
public class LevelLoaderHostileTests
{
    /// <summary>
    /// Only a label for messages; TryParse gets its text directly. The constant hides the File
    /// class in here, which is why file access below is written as System.IO.File.
    /// </summary>
    private const string File = "content/levels/03-sugar-rush.json";
    /// <summary>
    /// Satisfies the finish rules: one last point, lying beyond the other one.
    /// </summary>
    private const string Finish = "\"finish\": [ { \"x\": -3, \"z\": 80 }, { \"x\": 0, \"z\": 90, \"tillEnd\": true, \"lastPoint\": true } ]";
    /// <summary>
    /// Stays below the 20,971,521 bytes of the too-large case, so these inputs are judged by their
    /// content and not by their size.
    /// </summary>
    private const int Big = 20_000_000;

    /// <summary>
    /// Length and width go in as raw text, which allows forms such as 1e400 or millions of digits.
    /// The body must not begin or end with a comma, as the commas are added here.
    /// </summary>
    private static string Level(string body, string length = "100", string width = "10") =>
        "{ \"length\": " + length + ", \"width\": " + width + (body.Length > 0 ? ", " + body : "") + ", " + Finish + " }";

    /// <summary>
    /// Sized up front so that a million items are appended without regrowing the buffer; a count of
    /// 0 gives an empty string.
    /// </summary>
    private static string Repeat(string item, int times, string separator = ",")
    {
        var b = new StringBuilder((item.Length + separator.Length) * times);
        for (var i = 0; i < times; i++) b.Append(i == 0 ? "" : separator).Append(item);
        return b.ToString();
    }

    /// <summary>
    /// Each key brings its own leading comma and space, so a caller that needs a plain body cuts
    /// the first two characters. The 10 per key is a starting size, and the builder grows past it
    /// for longer numbers.
    /// </summary>
    private static string Keys(int count)
    {
        var b = new StringBuilder(count * 10);
        for (var i = 0; i < count; i++) b.Append(", \"k").Append(i).Append("\": 0");
        return b.ToString();
    }

    private static void AssertOneShortLine(string error)
    {
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
        // Prints at most 200 characters, so a message that wrongly holds a 20 MB value does not
        // flood the test output.
        Assert.True(error.Length < 400, $"a {error.Length}-character message: {error[..Math.Min(200, error.Length)]}");
    }

    // ---- files that cannot be read or parsed ----

    private static readonly byte[] GoodLevel = Encoding.UTF8.GetBytes(Level(""));

    /// <summary>
    /// GetBytes replaces half a surrogate pair with a substitute character, so the surrogate cases
    /// write JSON escapes instead of the characters themselves.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// For byte sequences that no string can encode, placed between ordinary text.
    /// </summary>
    private static byte[] WithBytes(string before, byte[] middle, string after) => [.. Utf8(before), .. middle, .. Utf8(after)];

    /// <summary>File contents and the start of the message each must give (after the file's name).</summary>
    public static TheoryData<string, string> UnreadableCases => new()
    {
        { "lone-high-surrogate-in-name", "name: " },
        { "lone-low-surrogate-in-topping", "toppings[0].topping: " },
        { "lone-surrogate-in-key", "gates[0]: " },
        { "lone-surrogate-in-top-key", "" },
        { "invalid-utf8-byte", "not valid UTF-8 text (line 2" },
        { "encoded-surrogate-bytes", "not valid UTF-8 text (line 1" },
        { "truncated-utf8-sequence", "not valid UTF-8 text" },
        { "deep-nesting", "not valid JSON" },
        { "empty", "not valid JSON" },
        { "duplicate-key", "gates[0].z: appears twice" },
        { "duplicate-top-key", "length: appears twice" },
        { "too-large", "is 20971521 bytes" },
    };

    private static byte[] Unreadable(string name) => name switch
    {
        "lone-high-surrogate-in-name" => Utf8(Level("\"name\": \"Sugar \\ud800 Rush\"")),
        "lone-low-surrogate-in-topping" => Utf8(Level("\"toppings\": [ { \"z\": 30, \"topping\": \"\\udc00hasNuts\" } ]")),
        "lone-surrogate-in-key" => Utf8(Level("\"gates\": [ { \"z\": 30, \"flat\": true, \"\\ud83d\": 1 } ]")),
        "lone-surrogate-in-top-key" => Utf8(Level("\"\\ud800\": []")),
        "invalid-utf8-byte" => WithBytes("{ \"length\": 100,\n \"name\": \"a", [0xFF], "b\", \"width\": 10, " + Finish + " }"),
        "encoded-surrogate-bytes" => WithBytes("{ \"name\": \"", [0xED, 0xA0, 0x80], "\", \"length\": 100, \"width\": 10, " + Finish + " }"),
        "truncated-utf8-sequence" => WithBytes(Level(""), [0xE2, 0x82], ""),
        "deep-nesting" => Utf8("{ \"length\": 100, \"width\": 10, \"donuts\": " + new string('[', 100_000) + new string(']', 100_000) + " }"),
        "empty" => [],
        "duplicate-key" => Utf8(Level("\"gates\": [ { \"z\": 30, \"flat\": true, \"z\": 40 } ]")),
        "duplicate-top-key" => Utf8(Level("\"length\": 90")),
        "too-large" => [.. GoodLevel, .. Enumerable.Repeat((byte)' ', 20 * 1024 * 1024 + 1 - GoodLevel.Length)],
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The bad file sits between two good ones in name order, which shows that loading goes on
    /// after a rejection and that the order is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableCases))]
    public void A_file_that_cannot_be_read_is_rejected_by_name_and_the_others_still_load(string name, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("levels-").FullName;
        try
        {
            System.IO.File.WriteAllBytes(Path.Combine(dir, "01-good.json"), GoodLevel);
            System.IO.File.WriteAllBytes(Path.Combine(dir, "02-bad.json"), Unreadable(name));
            // A byte order mark is fine.
            System.IO.File.WriteAllBytes(Path.Combine(dir, "03-good.json"), [0xEF, 0xBB, 0xBF, .. GoodLevel]);

            // The second argument is the prefix shown in level files and errors; the temporary
            // path must not appear there.
            var result = LevelLoader.LoadDirectory(dir, "content/levels");

            Assert.Equal(["content/levels/01-good.json", "content/levels/03-good.json"], result.Levels.Select(l => l.File));
            // One bad file gives one error, even where several things in it could be reported.
            var error = Assert.Single(result.Errors);
            Assert.StartsWith("content/levels/02-bad.json: " + expected, error);
            AssertOneShortLine(error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- large and hostile content ----

    /// <summary>Case name, the field the message must name ("" for the file as a whole, null when the level loads) and a part of the message.</summary>
    public static TheoryData<string, string?, string> LargeCases => new()
    {
        { "length-1e7", "length", "10000000 is out of range" },
        { "length-1e39", "length", "is out of range" },
        { "length-1e400", "length", "is out of range" },
        { "length-of-20-million-digits", "length", "is out of range" },
        { "width-1e7", "width", "10000000 is out of range" },
        { "row-of-30-million", "donuts[0].count", "30000000 is out of range" },
        { "row-of-3e7", "donuts[0].count", "30000000 is out of range" },
        { "rows-past-the-total", "donuts[2].count", "at most 500 donuts" },
        { "a-million-free-donuts", "donuts", "1000000 entries" },
        { "a-million-finish-points", "finish", "1000000 entries" },
        { "20-MB-name", "name", "(20000000 characters)" },
        { "20-MB-topping", "toppings[0].topping", "(20000000 characters)" },
        { "20-MB-key", "gates[0].kkkkkkkk", "unknown field" },
        { "20-MB-string-file", "", "the file must hold one JSON object" },
        { "a-million-top-keys", "k0", "unknown object kind" },
        { "deep-nesting", "", "not valid JSON" },
        { "20-MB-of-spaces", null, "" },
        { "20-MB-of-comments", null, "" },
    };

    /// <summary>
    /// Builds the text for a case name. In rows-past-the-total the first two rows make 400 donuts
    /// and the third would make 600, so the error names donuts[2]. 3e7 counts as a whole number and
    /// is reported as 30000000. The last two arms surround a good level with spaces or comments and
    /// must load.
    /// </summary>
    private static string Large(string name) => name switch
    {
        "length-1e7" => Level("", length: "1e7"),
        "length-1e39" => Level("", length: "1e39"),
        "length-1e400" => Level("", length: "1e400"),
        "length-of-20-million-digits" => Level("", length: new string('7', Big)),
        "width-1e7" => Level("", width: "10000000"),
        "row-of-30-million" => Level("\"donuts\": [ { \"z\": 10, \"count\": 30000000, \"dz\": 0.000001 } ]"),
        "row-of-3e7" => Level("\"donuts\": [ { \"z\": 10, \"count\": 3e7, \"dz\": 0.000001 } ]"),
        "rows-past-the-total" => Level("\"donuts\": [ { \"x\": -4, \"z\": 1, \"count\": 200, \"dz\": 0.01 }, { \"x\": 0, \"z\": 1, \"count\": 200, \"dz\": 0.01 }, { \"x\": 4, \"z\": 1, \"count\": 200, \"dz\": 0.01 } ]"),
        "a-million-free-donuts" => Level("\"donuts\": [ " + Repeat("{\"z\":1}", 1_000_000) + " ]"),
        "a-million-finish-points" => "{ \"length\": 100, \"width\": 10, \"finish\": [ " + Repeat("{\"z\":1}", 1_000_000) + " ] }",
        "20-MB-name" => Level("\"name\": \"" + new string('n', Big) + "\""),
        "20-MB-topping" => Level("\"toppings\": [ { \"z\": 30, \"topping\": \"" + new string('t', Big) + "\" } ]"),
        "20-MB-key" => Level("\"gates\": [ { \"z\": 30, \"flat\": true, \"" + new string('k', Big) + "\": 1 } ]"),
        "20-MB-string-file" => "\"" + new string('s', Big) + "\"",
        "a-million-top-keys" => Level(Keys(1_000_000)[2..]),
        "deep-nesting" => new string('[', Big / 2) + new string(']', Big / 2),
        "20-MB-of-spaces" => new string(' ', Big / 2) + Level("") + new string(' ', Big / 2),
        "20-MB-of-comments" => "/*" + new string('*', Big) + "*/" + Level("") + "// " + new string('c', 1000),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The large text is built during the test, so neither the test name nor the test data holds
    /// megabytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(LargeCases))]
    public void Large_or_hostile_content_is_rejected_with_its_field_or_loaded(string name, string? field, string fragment)
    {
        var loaded = LevelLoader.TryParse(File, Large(name), out var level, out var error);

        // A null field marks input that is merely large and has to load.
        if (field is null)
        {
            Assert.True(loaded, error);
            Assert.NotNull(level);
            return;
        }
        Assert.False(loaded);
        Assert.NotNull(error);
        AssertOneShortLine(error!);
        // A file-level error has no field, so only the file name and colon are required there; the
        // fragment check covers the rest.
        Assert.StartsWith(field.Length == 0 ? File + ": " : File + ": " + field, error);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void A_quoted_value_is_shortened_and_kept_on_one_line()
    {
        // The JSON escape decodes to a real line break inside the value, and the message has to
        // print it as an escape again to stay on one line.
        var json = Level("\"toppings\": [ { \"z\": 30, \"topping\": \"has\\nCherry and a long tail of words that goes on and on and on\" } ]");

        Assert.False(LevelLoader.TryParse(File, json, out _, out var error));

        // The first 40 characters are quoted, and the count of 62 is that of the whole decoded
        // value, with the line break as one character.
        Assert.StartsWith(File + ": toppings[0].topping: \"has\\nCherry and a long tail of words that…\" (62 characters) is not a topping", error);
        AssertOneShortLine(error!);
    }
}
