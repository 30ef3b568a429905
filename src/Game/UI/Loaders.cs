using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

namespace DoughDash.Game.UI;

/// <summary>The splash scene's loader: fills its bar while the game scene loads in the background.</summary>
public sealed class SplashManager : Component
{
    public UIImage fillImage = null!;
    public float waitTime = 3f;
    public float target;
    public float time;
    public bool loaded;
    public static bool firstTime;
    public bool ReQuestOneTime;
}

/// <summary>A loading screen's loader; with <see cref="gameplay"/> it is the game scene's loading panel that reloads the scene.</summary>
public sealed class LoadingManager : Component
{
    public UIImage fill = null!;
    public float loadingTime = 2f;
    public bool gameplay;
    public float timeDifference;
    public bool sceneLoaded;
    public SceneLoad? _asyncScene;
}
