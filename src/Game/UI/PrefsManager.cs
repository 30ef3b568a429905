using System.Globalization;
using DoughDash.Engine.Prefs;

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

    // Invariant culture: the minus sign of a negative index must not depend on the machine's locale.
    private static string DonutKey(int i) => i.ToString(CultureInfo.InvariantCulture) + "Donut";
    private static string HandKey(int i) => i.ToString(CultureInfo.InvariantCulture) + "Hand";
}
