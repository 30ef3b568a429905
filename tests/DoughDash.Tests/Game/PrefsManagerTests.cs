/*
 * Exercises the static PrefsManager, mostly by writing through its accessors and reading the raw
 * keys back, or the reverse, so that key names, encodings and defaults are pinned down. The
 * constructor points PrefsManager.Store at a fresh in-memory store and Dispose clears it; xUnit
 * builds a new instance for each test case, so cases do not see one another's values. The tests
 * about restarts and damaged files replace that store with a JsonPreferenceStore on a temporary
 * folder, which they delete at the end. Tests that inspect warnings also swap the static log sinks
 * and must reset them in a finally block.
 */
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game;

public sealed class PrefsManagerTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();

    /// <summary>
    /// Store is static state, so it has to be replaced before the test body touches an accessor;
    /// otherwise the test would run against whatever was set last.
    /// </summary>
    public PrefsManagerTests() => PrefsManager.Store = _store;

    public void Dispose() => PrefsManager.Store = null!;

    [Fact]
    public void A_fresh_installation_reads_the_defaults_and_stores_nothing()
    {
        Assert.Equal(0, PrefsManager.UserCash);
        Assert.Equal(0, PrefsManager.UserLevel);
        // The level shown to the player counts from 1, while UserLevel above counts from 0.
        Assert.Equal(1, PrefsManager.UIUserLevel);
        Assert.Equal(2, PrefsManager.UserDonutSKin);
        Assert.Equal(0, PrefsManager.UserHandSKin);
        Assert.Equal(150, PrefsManager.PlayerProfit);
        Assert.Equal(1f, PrefsManager.GameSound);
        Assert.Equal(1f, PrefsManager.GameMusic);
        Assert.Equal(20f, PrefsManager.PlayerSpeed);
        Assert.Equal(0.6f, PrefsManager.PlayerMovement);
        Assert.True(PrefsManager.PlayingGameFirstTime);
        Assert.False(PrefsManager.PowerUpTutorialShown);
        Assert.Equal(0, PrefsManager.GetDonutSkinPaid(3));
        Assert.Equal(0, PrefsManager.GetHandSkinPaid(1));
        Assert.False(PrefsManager.GetGateRewardBool("Magnet"));
        // Reading must not write the fallback back: a getter that stored its default would leave
        // the store dirty here.
        Assert.False(_store.IsDirty);
    }

    [Fact]
    public void Each_accessor_writes_its_own_key()
    {
        // The values differ from one another within each type and from the defaults, so two
        // accessors sharing a key, or a setter that stores nothing, would be noticed.
        PrefsManager.UserCash = 11;
        PrefsManager.UserLevel = 12;
        PrefsManager.UIUserLevel = 13;
        PrefsManager.UserDonutSKin = 14;
        PrefsManager.UserHandSKin = 15;
        PrefsManager.PlayerProfit = 16;
        PrefsManager.GameSound = 0.3f;
        PrefsManager.GameMusic = 0.4f;
        PrefsManager.PlayerSpeed = 21f;
        PrefsManager.PlayerMovement = 0.7f;
        PrefsManager.PlayingGameFirstTime = false;
        PrefsManager.PowerUpTutorialShown = true;

        (string Key, int Value)[] ints =
        [
            ("UserCash", 11), ("UserLevel", 12), ("UIUserLevel", 13), ("UserDonutSkin", 14), ("UserHandSkin", 15),
            ("PlayerProfit", 16), ("PlayingGameFirstTime", 0), ("PowerUpTutorialShown", 1),
        ];
        // The fallback -99 is a value the test does not write, so a missing key fails instead of
        // matching by chance. The key is passed as the failure message to show which accessor went
        // wrong.
        foreach (var (key, value) in ints) Assert.True(value == _store.GetInt(key, -99), key);
        (string Key, float Value)[] floats = [("GameSound", 0.3f), ("GameMusic", 0.4f), ("PlayerSpeed", 21f), ("PlayerMovement", 0.7f)];
        foreach (var (key, value) in floats) Assert.True(value == _store.GetFloat(key, -99f), key);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_boolean_is_true_only_when_it_holds_1(int stored, bool expected)
    {
        // PlayingGameFirstTime reads true when its key is absent, yet a stored 2 or -1 reads
        // false: the default applies to a missing key, not to an odd value.
        foreach (var key in new[] { "PlayingGameFirstTime", "PowerUpTutorialShown", "GateMagnet" })
            _store.SetInt(key, stored);
        Assert.Equal(expected, PrefsManager.PlayingGameFirstTime);
        Assert.Equal(expected, PrefsManager.PowerUpTutorialShown);
        Assert.Equal(expected, PrefsManager.GetGateRewardBool("Magnet"));
    }

    [Theory]
    [InlineData(5, "5Donut", "5Hand")]
    [InlineData(10, "10Donut", "10Hand")]
    [InlineData(-3, "-3Donut", "-3Hand")]
    [InlineData(int.MinValue, "-2147483648Donut", "-2147483648Hand")]
    public void Skin_flags_use_the_decimal_index_followed_by_the_suffix(int index, string donutKey, string handKey)
    {
        // Both families are set with the same index, which works because the suffix keeps their
        // keys apart: 5 gives "5Donut" and "5Hand". A negative index keeps its minus sign in
        // front, as in "-3Donut".
        PrefsManager.SetDonutSkinPaid(index);
        PrefsManager.SetHandSkinPaid(index);
        Assert.Equal(1, _store.GetInt(donutKey));
        Assert.Equal(1, _store.GetInt(handKey));
        Assert.Equal(1, PrefsManager.GetDonutSkinPaid(index));
        Assert.Equal(1, PrefsManager.GetHandSkinPaid(index));
    }

    [Fact]
    public void The_default_skins_are_owned_whatever_the_store_holds()
    {
        // An explicit 0 is stored so that the 1 read below cannot come from the flag. The getters
        // answer 1 for donut 2 and hand 0 themselves, the same indexes that are worn by default,
        // so a player owns what they start with.
        _store.SetInt("2Donut", 0);
        _store.SetInt("0Hand", 0);
        Assert.Equal(1, PrefsManager.GetDonutSkinPaid(2));
        Assert.Equal(1, PrefsManager.GetHandSkinPaid(0));
        // The other family's default index is an ordinary one.
        Assert.Equal(0, PrefsManager.GetDonutSkinPaid(0));
        Assert.Equal(0, PrefsManager.GetHandSkinPaid(2));
    }

    [Fact]
    public void A_gate_reward_is_spent_for_ever_under_its_Gate_key()
    {
        // The name is appended to "Gate" unchanged, so its case matters: "wings" and "Wings" are
        // two separate rewards.
        PrefsManager.SetGateRewardBool("wings");
        Assert.Equal(1, _store.GetInt("Gatewings"));
        Assert.True(PrefsManager.GetGateRewardBool("wings"));
        Assert.False(PrefsManager.GetGateRewardBool("Wings"));
        Assert.False(PrefsManager.GetGateRewardBool("poop"));
    }

    [Fact]
    public void Values_survive_a_restart_on_the_file_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dough-dash-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Leaving this block disposes the store, and nothing flushes it explicitly, so the
            // values must be on disk once Dispose returns. The second store shares nothing with it
            // but the folder.
            using (var store = new JsonPreferenceStore(dir))
            {
                PrefsManager.Store = store;
                PrefsManager.SetDonutSkinPaid(3);
                PrefsManager.SetGateRewardBool("Magnet");
                PrefsManager.PlayerMovement = 0.65f;
                PrefsManager.PowerUpTutorialShown = true;
            }
            using (var store = new JsonPreferenceStore(dir))
            {
                PrefsManager.Store = store;
                Assert.Equal(1, PrefsManager.GetDonutSkinPaid(3));
                Assert.True(PrefsManager.GetGateRewardBool("Magnet"));
                // 0.65 has no exact binary form, so this exact comparison holds only if the file
                // keeps enough digits to restore the same float.
                Assert.Equal(0.65f, PrefsManager.PlayerMovement);
                Assert.True(PrefsManager.PowerUpTutorialShown);
                Assert.Equal(150, PrefsManager.PlayerProfit);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Two kinds of repair are covered. Values without a usable meaning go back to the default: a
    /// speed of NaN, infinity, 0 or -3 becomes 20, and an unknown skin becomes 2 or 0. Values that
    /// merely lie too far out go to the nearest bound: a speed of 0.01 becomes MinPlayerSpeed, and
    /// a sound volume of 2 becomes 1.
    /// </summary>
    public static TheoryData<string, object, object> Unusable => new()
    {
        // key, stored value, what the game reads after the check
        { "PlayerSpeed", float.NaN, 20f },
        { "PlayerSpeed", float.PositiveInfinity, 20f },
        { "PlayerSpeed", float.NegativeInfinity, 20f },
        { "PlayerSpeed", 0f, 20f },
        { "PlayerSpeed", -3f, 20f },
        { "PlayerSpeed", 0.01f, PrefsManager.MinPlayerSpeed },
        { "PlayerSpeed", 1e30f, PrefsManager.MaxPlayerSpeed },
        { "PlayerMovement", float.NaN, 0.6f },
        { "PlayerMovement", -1f, 0.6f },
        { "PlayerMovement", 1e9f, PrefsManager.MaxPlayerMovement },
        { "GameSound", 2f, 1f },
        { "GameMusic", -0.5f, 0f },
        { "GameMusic", float.NaN, 1f },
        { "UserCash", -5, 0 },
        { "UIUserLevel", 0, 1 },
        { "UIUserLevel", int.MinValue, 1 },
        { "PlayerProfit", -1, 0 },
        { "UserDonutSkin", 99, 2 },
        { "UserDonutSkin", 1, 2 },
        { "UserHandSkin", 11, 0 },
        { "UserHandSkin", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_stored_value_the_game_cannot_use_is_clamped_and_said_once(string key, object stored, object expected)
    {
        var log = new MemorySink();
        // The sinks are static, so the finally block calls SetSinks with no arguments to detach
        // this one again.
        Log.SetSinks(log);
        try
        {
            // The boxed type picks the setter, so a row for a float key needs the f suffix; a
            // plain 0 would be stored as an int.
            if (stored is float f) _store.SetFloat(key, f); else _store.SetInt(key, (int)stored);
            PrefsManager.CheckStoredValues();
            // The second check must find the value already repaired. That is why one warning is
            // expected from two calls.
            PrefsManager.CheckStoredValues();
            // The raw store is read instead of the accessor, which shows that the repaired value
            // was written back.
            if (expected is float e) Assert.Equal(e, _store.GetFloat(key, -99f));
            else Assert.Equal((int)expected, _store.GetInt(key, -99));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(key, line.Message);
        }
        finally { Log.SetSinks(); }
    }

    [Fact]
    public void Usable_values_pass_the_check_untouched_and_silently()
    {
        var log = new MemorySink();
        Log.SetSinks(log);
        try
        {
            // Some values sit at the edge of what is allowed: the largest int for cash and 0 for
            // the volume, which is a valid mute.
            PrefsManager.UserCash = int.MaxValue;
            PrefsManager.PlayerSpeed = 35f;
            PrefsManager.PlayerMovement = 0.62f;
            PrefsManager.UserDonutSKin = 8;
            PrefsManager.UserHandSKin = 10;
            PrefsManager.GameSound = 0f;
            // The setters above made the store dirty. Flushing first means that a dirty store
            // after the check could only come from the check itself.
            _store.FlushIfDirty();
            PrefsManager.CheckStoredValues();
            Assert.False(_store.IsDirty);
            Assert.Empty(log.Lines);
        }
        finally { Log.SetSinks(); }
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_reported_and_the_file_kept_aside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dough-dash-tests", Guid.NewGuid().ToString("N"));
        // File.WriteAllText does not create folders, so this one must exist before the file is
        // written.
        Directory.CreateDirectory(dir);
        var log = new MemorySink();
        Log.SetSinks(log);
        try
        {
            // Both entries have the wrong kind: cash is a string, and the speed is an int where a
            // float is read. 25 would be a usable speed, but the kind alone is enough to have it
            // reported.
            var original = "{\"version\":1,\"values\":{\"UserCash\":{\"string\":\"4015\"},\"PlayerSpeed\":{\"int\":25}}}";
            File.WriteAllText(Path.Combine(dir, JsonPreferenceStore.FileName), original);
            using (var store = new JsonPreferenceStore(dir))
            {
                PrefsManager.Store = store;
                PrefsManager.CheckStoredValues();
                PrefsManager.UserCash = 10; // play goes on from the default
            }
            // Two bad entries still give one copy. It must match the original text even though a
            // new cash value was set after the check.
            var copy = Assert.Single(Directory.GetFiles(dir, "prefs.corrupt-*.json"));
            Assert.Equal(original, File.ReadAllText(copy));
            // One warning names both keys and the path of the copy, so the reader of the log can
            // find the old values.
            var line = Assert.Single(log.Lines);
            Assert.Contains("UserCash", line.Message);
            Assert.Contains("PlayerSpeed", line.Message);
            Assert.Contains(copy, line.Message);
        }
        finally
        {
            Log.SetSinks();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// In the second row the true sum is 140 above int.MaxValue, and plain int addition would wrap
    /// to a large negative number; the result stays at int.MaxValue instead. The fourth row checks
    /// the same at the lower end.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 10, 150, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    public void Adding_saturates_instead_of_wrapping(int a, int b, int sum) =>
        Assert.Equal(sum, PrefsManager.SaturatingAdd(a, b));
}
