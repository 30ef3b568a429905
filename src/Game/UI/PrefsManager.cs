using System.Globalization;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Content;

namespace DoughDash.Game.UI;

/// <summary>
/// Every stored value of the game, with its key and its read default, in one place.
/// No cache: each read goes to the store and each write goes to it at once.
/// Booleans are stored as int 1 or 0 and read true only when the int is exactly 1.
/// </summary>
public static class PrefsManager
{
    /// <summary>The store the app opens at start-up (tests set a <see cref="MemoryPreferenceStore"/>).</summary>
    public static IPreferenceStore Store { get; set; } = null!;

    public static int UserCash { get => Store.GetInt("UserCash", 0); set => Store.SetInt("UserCash", value); }

    /// <summary>Index of the next level into the level list.</summary>
    public static int UserLevel { get => Store.GetInt("UserLevel", 0); set => Store.SetInt("UserLevel", value); }

    /// <summary>Level number shown to the player; never wraps.</summary>
    public static int UIUserLevel { get => Store.GetInt("UIUserLevel", 1); set => Store.SetInt("UIUserLevel", value); }

    /// <summary>The worn donut skin; donut skins are numbered from 2.</summary>
    public static int UserDonutSKin { get => Store.GetInt("UserDonutSkin", 2); set => Store.SetInt("UserDonutSkin", value); }

    public static int UserHandSKin { get => Store.GetInt("UserHandSkin", 0); set => Store.SetInt("UserHandSkin", value); }

    /// <summary>Base cash paid for a won level.</summary>
    public static int PlayerProfit { get => Store.GetInt("PlayerProfit", 150); set => Store.SetInt("PlayerProfit", value); }

    public static float GameSound { get => Store.GetFloat("GameSound", 1f); set => Store.SetFloat("GameSound", value); }
    public static float GameMusic { get => Store.GetFloat("GameMusic", 1f); set => Store.SetFloat("GameMusic", value); }

    /// <summary>Forward speed of the runner.</summary>
    public static float PlayerSpeed { get => Store.GetFloat("PlayerSpeed", 20f); set => Store.SetFloat("PlayerSpeed", value); }

    /// <summary>Sideways (swerve) speed of the runner.</summary>
    public static float PlayerMovement { get => Store.GetFloat("PlayerMovement", 0.6f); set => Store.SetFloat("PlayerMovement", value); }

    public static bool PlayingGameFirstTime { get => GetBool("PlayingGameFirstTime", true); set => SetBool("PlayingGameFirstTime", value); }
    public static bool PowerUpTutorialShown { get => GetBool("PowerUpTutorialShown", false); set => SetBool("PowerUpTutorialShown", value); }

    /// <summary>1 when donut skin <paramref name="i"/> is unlocked; the default skin 2 is always owned.</summary>
    public static int GetDonutSkinPaid(int i) => i == 2 ? 1 : Store.GetInt(DonutKey(i), 0);
    public static void SetDonutSkinPaid(int i) => Store.SetInt(DonutKey(i), 1);

    /// <summary>1 when hand skin <paramref name="i"/> is unlocked; the default hand 0 is always owned.</summary>
    public static int GetHandSkinPaid(int i) => i == 0 ? 1 : Store.GetInt(HandKey(i), 0);
    public static void SetHandSkinPaid(int i) => Store.SetInt(HandKey(i), 1);

    /// <summary>The free first use of a rewarded gate kind (or "Magnet") has been spent.</summary>
    public static bool GetGateRewardBool(string key) => GetBool("Gate" + key, false);
    public static void SetGateRewardBool(string key) => Store.SetInt("Gate" + key, 1);

    /// <summary>A stored boolean: true only when the key holds the int 1; <paramref name="defaultValue"/> when absent.</summary>
    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>The forward speeds the game can play: upgrades take the default 20 up by 1 for 30 levels.</summary>
    public const float MinPlayerSpeed = 1f, MaxPlayerSpeed = 100f;

    /// <summary>The sideways speeds the game can play: upgrades take the default 0.6 up by 0.02 for 30 levels.</summary>
    public const float MinPlayerMovement = 0.05f, MaxPlayerMovement = 5f;

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the int limits instead of wrapping (cash, levels).</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Checks the stored game values once, at start-up, against what the game can play, and writes back a usable
    /// value where one is not: a speed that is not a number, infinite or not above 0 reads as its default and a
    /// speed past the usable range as its nearest end; volumes are held to 0..1; cash and pay to 0 and above; the
    /// level number to 1 and above; a skin index that names no skin to the default skin. A value stored with the
    /// wrong kind (cash as text) reads as the default, so the file as it was is kept aside first. Everything
    /// changed is said in one warning; a profile with nothing to change says nothing.
    /// </summary>
    public static void CheckStoredValues()
    {
        var changes = new List<string>();
        var wrongKind = new List<string>();
        CheckInt("UserCash", 0, 0, int.MaxValue, changes, wrongKind);
        CheckInt("UserLevel", 0, int.MinValue, int.MaxValue, changes, wrongKind);
        CheckInt("UIUserLevel", 1, 1, int.MaxValue, changes, wrongKind);
        CheckInt("PlayerProfit", 150, 0, int.MaxValue, changes, wrongKind);
        CheckInt("UserDonutSkin", 2, SkinCatalog.FirstDonutSkin, SkinCatalog.FirstDonutSkin + SkinCatalog.DonutSkins.Length - 1, changes, wrongKind, toDefault: true);
        CheckInt("UserHandSkin", 0, 0, SkinCatalog.HandSkinCount - 1, changes, wrongKind, toDefault: true);
        CheckInt("PlayingGameFirstTime", 1, int.MinValue, int.MaxValue, changes, wrongKind);
        CheckInt("PowerUpTutorialShown", 0, int.MinValue, int.MaxValue, changes, wrongKind);
        CheckFloat("PlayerSpeed", 20f, MinPlayerSpeed, MaxPlayerSpeed, changes, wrongKind);
        CheckFloat("PlayerMovement", 0.6f, MinPlayerMovement, MaxPlayerMovement, changes, wrongKind);
        CheckFloat("GameSound", 1f, 0f, 1f, changes, wrongKind, zeroAllowed: true);
        CheckFloat("GameMusic", 1f, 0f, 1f, changes, wrongKind, zeroAllowed: true);
        if (changes.Count == 0 && wrongKind.Count == 0) return;

        var parts = new List<string>();
        if (changes.Count > 0) parts.Add("changed to what the game can use: " + string.Join(", ", changes));
        if (wrongKind.Count > 0)
        {
            var copy = Store.KeepCopyAside();
            parts.Add("stored with the wrong kind, read as the default: " + string.Join(", ", wrongKind)
                + (copy is not null ? $" (the file as it was is in {copy})" : ""));
        }
        Log.Warning("the profile had values the game cannot use; " + string.Join("; ", parts));
    }

    private static void CheckInt(string key, int fallback, int min, int max, List<string> changes, List<string> wrongKind, bool toDefault = false)
    {
        var kind = Store.KindOf(key);
        if (kind is null) return;
        if (kind != PreferenceKind.Int)
        {
            wrongKind.Add($"{key} ({kind.Value.ToString().ToLowerInvariant()}, not int)");
            return;
        }
        var stored = Store.GetInt(key, fallback);
        if (stored >= min && stored <= max) return;
        var usable = toDefault ? fallback : Math.Clamp(stored, min, max);
        Store.SetInt(key, usable);
        changes.Add(string.Create(CultureInfo.InvariantCulture, $"{key} {stored} to {usable}"));
    }

    private static void CheckFloat(string key, float fallback, float min, float max, List<string> changes, List<string> wrongKind, bool zeroAllowed = false)
    {
        var kind = Store.KindOf(key);
        if (kind is null) return;
        if (kind != PreferenceKind.Float)
        {
            wrongKind.Add($"{key} ({kind.Value.ToString().ToLowerInvariant()}, not float)");
            return;
        }
        var stored = Store.GetFloat(key, fallback);
        if (stored >= min && stored <= max) return;
        // Not a number, infinite, or (for a speed) not above 0: nothing near it is playable, so the default.
        var usable = !float.IsFinite(stored) || (!zeroAllowed && stored <= 0f) ? fallback : Math.Clamp(stored, min, max);
        Store.SetFloat(key, usable);
        changes.Add(string.Create(CultureInfo.InvariantCulture, $"{key} {stored} to {usable}"));
    }

    // Invariant culture: the minus sign of a negative index must not depend on the machine's locale.
    private static string DonutKey(int i) => i.ToString(CultureInfo.InvariantCulture) + "Donut";
    private static string HandKey(int i) => i.ToString(CultureInfo.InvariantCulture) + "Hand";
}
