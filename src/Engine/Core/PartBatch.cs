namespace DoughDash.Engine.Core;

/// <summary>
/// Hands out engine parts made a batch at a time. Parts of one kind made together then sit side by side in
/// memory, away from the components a game makes in between (the collector keeps their order when it moves
/// them), so a pass over many objects reads a stream of a few pages instead of lines scattered among each
/// object's other parts.
/// </summary>
internal sealed class PartBatch<T>(Func<T> make) where T : class
{
    private const int Size = 128;
    private readonly T?[] _spare = new T?[Size];
    private int _next = Size;

    public T Take()
    {
        if (_next == Size)
        {
            for (var i = 0; i < Size; i++) _spare[i] = make();
            _next = 0;
        }
        var part = _spare[_next]!;
        _spare[_next++] = null;
        return part;
    }
}
