using DoughDash.Engine.Core;
using DoughDash.Engine.UI;
using DoughDash.Game.Level;

namespace DoughDash.Game.UI;

/// <summary>
/// The bar at the top of the run: fills with the share of the level's track the runner has covered, from where
/// it stood when the level started to the first finish point (where the finish takes over).
/// </summary>
public sealed class LevelProgressBar : Component
{
    public UIImage fill = null!;

    private Transform? _runner;
    private float _startZ, _finishZ;

    /// <summary>The share of the way from <paramref name="startZ"/> to <paramref name="finishZ"/> at <paramref name="z"/>, 0 to 1.</summary>
    public static float Share(float startZ, float finishZ, float z)
    {
        var length = finishZ - startZ;
        if (!(length > 0f)) return 0f; // no track ahead (or a broken one): nothing to show
        return Math.Clamp((z - startZ) / length, 0f, 1f);
    }

    protected override void OnAfterFrame()
    {
        if (_runner is null && !TryFindLevel()) return;
        fill.FillAmount = Share(_startZ, _finishZ, _runner!.Position.Z);
    }

    // The game manager switches its level on at its first frame; until then there is nothing to measure.
    private bool TryFindLevel()
    {
        if (GameManager.Instance is not { player: { } player } game) return false;
        for (var i = 0; i < game.levels.Length; i++)
        {
            var level = game.levels[i];
            if (level is null || !level.SceneObject.ActiveSelf) continue;
            if (level.finishPoints.Length == 0 || level.finishPoints[0] is not { } first) return false;
            _runner = player.Transform;
            _startZ = _runner.Position.Z;
            _finishZ = first.Transform.Position.Z;
            return true;
        }
        return false;
    }
}
