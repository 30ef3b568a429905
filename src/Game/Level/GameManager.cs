using DoughDash.Engine.Core;

namespace DoughDash.Game.Level;

/// <summary>Controls the play of one level: picks and switches it on, starts the runner, ends the level.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    public ForwardMovement playerSpeed = null!;
    public SceneObject player = null!;
    public SwerveInputSystem inputSystem = null!;
    public SwerveMovement movementSpeed = null!;
    public LevelHandler[] levels = [];
    public int levelIndex;
    public bool testing;

    public void PlayTriggerPressed() { }
    public void LevelWin() { }
    public void LevelFailed() { }
    public void SkipLevel() { }
    public void Revive() { }
}

/// <summary>Marks one level; its track, donuts, gates and finish points lie beneath it.</summary>
public sealed class LevelHandler : Component
{
    public FinishPoints[] finishPoints = [];

    public void StartCryAnimation() { }
}
