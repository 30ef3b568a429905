using DoughDash.Engine;

namespace DoughDash.Game.Content;

// Shapes of the interface and splash side; their own work replaces this file.

