using DoughDash.Engine.Core;
using DoughDash.Engine.Input;

namespace DoughDash.Engine.UI;

// Placeholder shape of the interface API; the interface work fills it in.
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    internal UiSystem(Runtime runtime) => _runtime = runtime;
    internal void ProcessPointer(InputState input) { }
    public bool IsPointerOverUI(int fingerId) => false;
}
