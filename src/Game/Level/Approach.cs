using System.Numerics;

namespace DoughDash.Game.Level;

/// <summary>Steps towards a target by at most a given distance, landing on it exactly when close enough.</summary>
internal static class Approach
{
    public static float Towards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.CopySign(maxDelta, to - from);

    public static Vector3 Towards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxDistance || distance < 1e-6f) return to;
        return from + delta * (maxDistance / distance);
    }
}
