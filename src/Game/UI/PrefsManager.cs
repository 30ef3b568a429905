using DoughDash.Engine.Prefs;

namespace DoughDash.Game.UI;

// Interface shape of the stored preferences; the store work replaces this file with the full table.
public static class PrefsManager
{
    public static IPreferenceStore Store { get; set; } = null!;
    public static int UserCash { get => Store.GetInt("UserCash", 0); set => Store.SetInt("UserCash", value); }
    public static int UserLevel { get => Store.GetInt("UserLevel", 0); set => Store.SetInt("UserLevel", value); }
    public static int UIUserLevel { get => Store.GetInt("UIUserLevel", 1); set => Store.SetInt("UIUserLevel", value); }
    public static int UserDonutSKin { get => Store.GetInt("UserDonutSkin", 2); set => Store.SetInt("UserDonutSkin", value); }
    public static int UserHandSKin { get => Store.GetInt("UserHandSkin", 0); set => Store.SetInt("UserHandSkin", value); }
    public static int PlayerProfit { get => Store.GetInt("PlayerProfit", 150); set => Store.SetInt("PlayerProfit", value); }
    public static float GameSound { get => Store.GetFloat("GameSound", 1f); set => Store.SetFloat("GameSound", value); }
    public static float GameMusic { get => Store.GetFloat("GameMusic", 1f); set => Store.SetFloat("GameMusic", value); }
    public static float PlayerSpeed { get => Store.GetFloat("PlayerSpeed", 20f); set => Store.SetFloat("PlayerSpeed", value); }
    public static float PlayerMovement { get => Store.GetFloat("PlayerMovement", 0.6f); set => Store.SetFloat("PlayerMovement", value); }
    public static bool PlayingGameFirstTime { get => Store.GetInt("PlayingGameFirstTime", 1) == 1; set => Store.SetInt("PlayingGameFirstTime", value ? 1 : 0); }
    public static bool PowerUpTutorialShown { get => Store.GetInt("PowerUpTutorialShown", 0) == 1; set => Store.SetInt("PowerUpTutorialShown", value ? 1 : 0); }
    public static int GetDonutSkinPaid(int i) => i == 2 ? 1 : Store.GetInt($"{i}Donut", 0);
    public static void SetDonutSkinPaid(int i) => Store.SetInt($"{i}Donut", 1);
    public static int GetHandSkinPaid(int i) => i == 0 ? 1 : Store.GetInt($"{i}Hand", 0);
    public static void SetHandSkinPaid(int i) => Store.SetInt($"{i}Hand", 1);
    public static bool GetGateRewardBool(string key) => Store.GetInt("Gate" + key, 0) == 1;
    public static void SetGateRewardBool(string key) => Store.SetInt("Gate" + key, 1);
}
