using System.Text;
using System.Text.Json;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Engine;

/// <summary>
/// Mutates a realistic profile a thousand and more ways (seeded, so a failure repeats) and opens each one as
/// the game does: the store never throws or hangs, the game's values come out playable, and nothing of the
/// file is lost without a word: either every value of it is still in the store, or a warning was written and
/// the file as it was lies aside byte for byte.
/// </summary>
public sealed class PrefsFuzzTests : DataDirectoryFixture
{
    private const int Mutations = 1000;

    // Writing back costs a flush to the disk; every so many mutations is enough to see it read back whole.
    private const int WriteBackEvery = 10;

    private const string Realistic =
        """
        {"version":1,"values":{"UserCash":{"int":4015},"UserLevel":{"int":7},"UIUserLevel":{"int":8},
        "PlayingGameFirstTime":{"int":0},"PowerUpTutorialShown":{"int":1},"PlayerSpeed":{"float":23},
        "PlayerMovement":{"float":0.64},"PlayerProfit":{"int":180},"GameSound":{"float":1},"GameMusic":{"float":0.5},
        "UserDonutSkin":{"int":4},"UserHandSkin":{"int":3},"3Donut":{"int":1},"4Donut":{"int":1},"3Hand":{"int":1},
        "Gatewings":{"int":1},"GateMagnet":{"int":1},"SpeedCurrentPrice":{"int":395},"SpeedButtonLvl":{"int":4},
        "SessionCount":{"int":31},"InstallSource":{"string":"organic \u00e9\ud83c\udf69"}}}
        """;

    // Pieces a hostile edit likes to drop in.
    private static readonly string[] Splices =
    [
        "\\ud800", "\\udc00", "\"", "{", "}", "[", "]", ",", ":", "NaN", "\"NaN\"", "\"Infinity\"", "-1e39", "1e300",
        "99999999999", "-2147483648", "2147483647", "{\"string\":\"x\"}", "{\"int\":\"5\"}", "{\"float\":\"lots\"}",
        "null", "true", "0", "-0", "\u0000", "\\u0000", "\ud83c", "{\"int\":1,\"int\":2}", "//", "\t\n",
    ];

    [Fact]
    public void Mutated_profiles_never_crash_and_lose_nothing_unreported()
    {
        var random = new Random(20240611);
        var original = Encoding.UTF8.GetBytes(Realistic);
        for (var i = 0; i < Mutations; i++)
        {
            var bytes = Mutate(original, random);
            foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
            File.WriteAllBytes(PrefsFile, bytes);
            var before = LogLines.Lines.Count;
            using (var store = new JsonPreferenceStore(Dir))
            {
                PrefsManager.Store = store;
                PrefsManager.CheckStoredValues();

                var speed = PrefsManager.PlayerSpeed;
                Assert.True(speed >= PrefsManager.MinPlayerSpeed && speed <= PrefsManager.MaxPlayerSpeed, $"mutation {i}: speed {speed}");
                var swerve = PrefsManager.PlayerMovement;
                Assert.True(swerve >= PrefsManager.MinPlayerMovement && swerve <= PrefsManager.MaxPlayerMovement, $"mutation {i}: swerve {swerve}");
                Assert.InRange(PrefsManager.GameSound, 0f, 1f);
                Assert.InRange(PrefsManager.UserCash, 0, int.MaxValue);
                Assert.InRange(PrefsManager.UIUserLevel, 1, int.MaxValue);
                Assert.InRange(PrefsManager.UserDonutSKin, 2, 8);
                Assert.InRange(PrefsManager.UserHandSKin, 0, 10);

                var warned = LogLines.Lines.Count > before;
                var keptAside = CorruptFiles().Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
                if (!(warned && keptAside))
                    foreach (var key in ReadableKeys(bytes))
                        Assert.True(store.HasKey(key), $"mutation {i}: \"{key}\" lost without a word");

                if (i % WriteBackEvery != 0) continue;
                store.SetInt("UserCash", PrefsManager.SaturatingAdd(PrefsManager.UserCash, 150));
            }
            // What the game wrote reads back whole.
            using var reopened = new JsonPreferenceStore(Dir);
            Assert.Null(reopened.MovedAsidePath);
        }
        PrefsManager.Store = null!;
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0: // flip a byte
                    bytes[Math.Min(at, bytes.Count - 1)] = (byte)random.Next(256);
                    break;
                case 1: // cut short
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2 when bytes.Count > 0: // drop a run
                    var n = Math.Min(random.Next(1, 12), bytes.Count - Math.Min(at, bytes.Count - 1));
                    bytes.RemoveRange(Math.Min(at, bytes.Count - 1), n);
                    break;
                case 3: // splice in a piece
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Splices[random.Next(Splices.Length)]));
                    break;
                case 4: // replace a number with an awkward one
                    var text = Encoding.UTF8.GetString(bytes.ToArray());
                    var digit = text.IndexOfAny("0123456789".ToCharArray(), Math.Min(at, text.Length));
                    if (digit >= 0) text = text[..digit] + Splices[random.Next(9, 17)] + text[(digit + 1)..];
                    bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
                    break;
                default: // change a value's kind
                    var t = Encoding.UTF8.GetString(bytes.ToArray());
                    var kind = new[] { "\"int\"", "\"float\"", "\"string\"" };
                    var from = kind[random.Next(3)];
                    var k = t.IndexOf(from, Math.Min(at, t.Length), StringComparison.Ordinal);
                    if (k >= 0) t = t[..k] + kind[random.Next(3)] + t[(k + from.Length)..];
                    bytes = new List<byte>(Encoding.UTF8.GetBytes(t));
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The names of the values a plain JSON reading finds, or none when the file does not read as a profile.</summary>
    private static List<string> ReadableKeys(byte[] bytes)
    {
        var keys = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return keys;
            foreach (var entry in values.EnumerateObject()) keys.Add(entry.Name);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { keys.Clear(); }
        return keys;
    }
}
