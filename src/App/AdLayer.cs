using DoughDash.Engine.Raylib;

namespace DoughDash.App;

/// <summary>
/// The SDK layer as every host runs it: ticks the simulations once per host frame on the main thread, before the
/// game's step (real seconds in the window, the fixed step headless), and holds the game while a full-screen ad is
/// on screen, so the engine sees the app paused and resumed as a phone's would. Draws nothing; the window's
/// <see cref="WindowAdLayer"/> draws it.
/// </summary>
/// <remarks>
/// The consent dialog does not hold the game: on a phone the form is a dialog over the running app, not a trip to
/// the background. It takes every click while it is up, so the player answers it before playing on.
/// </remarks>
public sealed class AdLayer : IWindowOverlay
{
    private readonly MonetizationSetup _setup;

    internal AdLayer(MonetizationSetup setup) => _setup = setup;

    public bool HoldsGame => _setup.Simulation.Screen.FullScreen is not null;

    public void Update(float realSeconds) => _setup.Tick(realSeconds);

    public void Draw(int width, int height) { }
}
