using System.Collections;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Scheduling;
using DoughDash.Game.Donuts;
using DoughDash.Game.UI;

namespace DoughDash.Game.Level;

/// <summary>
/// A character at the end of the track that takes donuts out of the line. An ordinary point
/// (<see cref="collectOnce"/>) takes one donut; a till-the-end point (<see cref="tillEnd"/>) takes every
/// donut that reaches it once it no longer waits for a single one. Each catch pays 10 cash and
/// launches a finish coin.
/// </summary>
public sealed class FinishPoints : Component
{
    private const int CatchCash = 10;
    private static readonly Wait WinCheckDelay = Wait.Seconds(3f);

    public ParticleEffect? particles;
    public Animator animator = null!;
    public Transform jumpPos = null!;
    public bool lastCollected;
    public bool soundOnce;
    public bool collectOnce;
    public bool tillEnd;
    public bool lastPoint;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag("Coin")) return;

        if (collectOnce)
        {
            UIManager.Instance?.settingAndRetry?.SetActive(false);
            collectOnce = false;
            particles?.Play();
            HandOver(other.SceneObject);
            animator?.SetTrigger("GetDonut");
            PayCatch();
        }
        else if (tillEnd)
        {
            if (!soundOnce)
            {
                soundOnce = true;
                AudioManager.instance?.AwesomeSound();
            }
            lastCollected = true;
            HandOver(other.SceneObject);
            if (particles is not null)
            {
                particles.SceneObject.SetActive(true);
                particles.Play();
            }
            animator?.SetBool("End", true);
            PayCatch();
            StartRoutine(WinCheck());
        }
    }

    /// <summary>The end-of-line reaction: the last point cries unless it caught in till-the-end mode; a point still waiting is let down.</summary>
    public void PlayCryAnimation()
    {
        if (lastPoint && !lastCollected)
        {
            animator?.SetBool("End", true);
            animator?.SetBool("Cry", true);
            AudioManager.instance?.OhNoSound();
        }
        else if (collectOnce)
        {
            animator?.SetTrigger("NoDonut");
        }
    }

    private void HandOver(SceneObject body)
    {
        var donut = body.GetComponent<DonutController>();
        if (donut is null) return;
        donut.ReachedFInishPoint(jumpPos);
        donut.collector?.coins?.GenerateCoins(true);
    }

    private static void PayCatch()
    {
        var ui = UIManager.Instance;
        if (ui is null) return;
        ui.userCash = PrefsManager.SaturatingAdd(ui.userCash, CatchCash);
        PrefsManager.UserCash = ui.userCash;
        ui.UpdateCash();
    }

    /// <summary>Wins the level 3 s after a till-the-end catch, unless the win panel is already up.</summary>
    private IEnumerator WinCheck()
    {
        yield return WinCheckDelay;
        if (UIManager.Instance?.winPanel is { ActiveSelf: true }) yield break;
        GameManager.Instance?.LevelWin();
    }
}
