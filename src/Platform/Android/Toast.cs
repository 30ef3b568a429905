using DoughDash.Engine.Diagnostics;

namespace DoughDash.Platform.Android;

/// <summary>Android's short on-screen notes as the desktop shows them: each is logged at info and remembered,
/// and the window draws the latest ones for a moment.</summary>
public static class Toast
{
    private const int Kept = 64;
    private static readonly Queue<string> Recent = new();
    private static readonly object Gate = new();

    /// <summary>The latest toasts, oldest first (at most 64).</summary>
    public static IReadOnlyCollection<string> Shown
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    /// <summary>How many toasts were ever shown; a host compares it to draw new ones.</summary>
    public static long Count { get; private set; }

    /// <summary>The newest toast, or null.</summary>
    public static string? Latest { get; private set; }

    public static void Show(string text)
    {
        lock (Gate)
        {
            if (Recent.Count == Kept) Recent.Dequeue();
            Recent.Enqueue(text);
            Latest = text;
            Count++;
        }
        Log.Info($"toast: {text}");
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Recent.Clear();
            Latest = null;
        }
    }
}
