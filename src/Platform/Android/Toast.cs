using DoughDash.Engine.Diagnostics;

namespace DoughDash.Platform.Android;

/// <summary>Android's short on-screen notes. On the desktop each one is logged at info and remembered.</summary>
public static class Toast
{
    private const int Kept = 64;
    private static readonly Queue<string> Recent = new();

    /// <summary>The latest toasts, oldest first (at most 64).</summary>
    public static IReadOnlyCollection<string> Shown => Recent;

    public static void Show(string text)
    {
        if (Recent.Count == Kept) Recent.Dequeue();
        Recent.Enqueue(text);
        Log.Info($"toast: {text}");
    }

    public static void Clear() => Recent.Clear();
}
