using System.Collections;
using DoughDash.Engine.Core;
using DoughDash.Engine.Scheduling;

namespace DoughDash.Monetization.Adapters;

/// <summary>
/// Follows one full-screen ad from its show to its close, so an adapter reacts to one close per show and can
/// tell when the ad is gone without any: a phone can send the app to the background during an ad and bring it
/// back with the ad gone and no close callback, and the ads manager would otherwise wait for that close forever.
/// </summary>
/// <remarks>
/// The host resumes frames only once no full-screen ad is up, so an ad that was open when the app paused and is
/// still not closed <see cref="GraceSeconds"/> of real time after the resume is gone; the grace leaves room for
/// the close callback, which reaches the main thread a frame or two after the resume. Another pause stops the
/// wait. Then <c>onLost</c> runs once, as the close would have.
/// </remarks>
internal sealed class ShowWatch
{
    /// <summary>Real seconds after a resume in which a late close callback may still arrive.</summary>
    internal const float GraceSeconds = 2f;

    private readonly Component _owner;
    private readonly Action _onLost;
    private bool _openAtPause;
    private Routine? _check;

    public ShowWatch(Component owner, Action onLost)
    {
        _owner = owner;
        _onLost = onLost;
    }

    /// <summary>An ad of this kind has been shown and not closed.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Call just before the SDK is asked to show the ad.</summary>
    public void Opened()
    {
        StopCheck();
        IsOpen = true;
    }

    /// <summary>Ends the show; false when it had already ended (a duplicate or stale close), which the caller ignores.</summary>
    public bool TryClose()
    {
        if (!IsOpen) return false;
        IsOpen = false;
        StopCheck();
        return true;
    }

    public void AppPaused(bool paused)
    {
        if (paused)
        {
            _openAtPause = IsOpen;
            StopCheck();
            return;
        }
        if (_openAtPause && IsOpen && !_owner.IsDestroyed) _check = _owner.StartRoutine(WaitForClose());
        _openAtPause = false;
    }

    private IEnumerator WaitForClose()
    {
        yield return Wait.RealSeconds(GraceSeconds);
        _check = null;
        if (IsOpen) _onLost();
    }

    private void StopCheck()
    {
        _check?.Stop();
        _check = null;
    }
}
