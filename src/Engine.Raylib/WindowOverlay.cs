namespace DoughDash.Engine.Raylib;

/// <summary>
/// Something the window draws above the game and that may hold it: an SDK's ad layer, a developer overlay.
/// Overlays draw with the window's own calls and read the mouse and keys themselves.
/// </summary>
public interface IWindowOverlay
{
    /// <summary>The overlay owns the screen (a full-screen advertisement): the app is paused, and the game is not
    /// stepped, while any overlay holds it. It keeps being drawn, frozen, under the overlay.</summary>
    bool HoldsGame { get; }

    /// <summary>Every window frame, before the game's step (or instead of it while held), with real seconds.</summary>
    void Update(float realSeconds);

    /// <summary>Draws above the game's interface, in window pixels.</summary>
    void Draw(int width, int height);
}
