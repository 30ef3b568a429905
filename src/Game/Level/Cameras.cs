using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Game.Level;

/// <summary>
/// Follows one axis of a target with an offset, after all per-frame updates. When several axis flags are
/// set, Y wins over X and X over Z; with none set, z snaps to the target every frame.
/// </summary>
public sealed class CameraFollower : Component
{
    public Transform followTarget = null!;
    public float offset;
    public float followSmoothness;
    public bool followX, followY, followZ;
    public bool instantFollow;

    protected override void OnFirstFrame()
    {
        if (!instantFollow || followTarget is null) return;
        var own = Transform.Position;
        var target = followTarget.Position;
        if (followY) own.Y = target.Y + offset;
        else if (followX) own.X = target.X + offset;
        else own.Z = target.Z + offset;
        Transform.Position = own;
    }

    protected override void OnAfterFrame()
    {
        if (followTarget is null) return;
        var own = Transform.Position;
        var target = followTarget.Position;
        var t = Math.Clamp(Time.DeltaTime * followSmoothness, 0f, 1f);
        if (followY) own.Y = float.Lerp(own.Y, target.Y + offset, t);
        else if (followX) own.X = target.X + offset;
        else if (followZ) own.Z = float.Lerp(own.Z, target.Z + offset, t);
        else own.Z = target.Z + offset;
        Transform.Position = own;
    }
}

/// <summary>
/// Keeps the offset to the player it finds on its first frame and, while following, moves towards the
/// player on the axes it is told at <see cref="speed"/> units per second; optionally turns to face an object.
/// </summary>
/// <remarks>
/// The follow step is applied directly after all per-frame updates rather than from a routine started each
/// frame: the routine applied its step at once and then only waited for the end of the frame, so the
/// motion is the same, without an allocation per frame.
/// </remarks>
public sealed class CompleteCameraController : Component
{
    public SceneObject player = null!;
    public float speed;
    public Vector3 offset;
    public bool FollowX, FollowY, FollowZ, FollowXYZ;
    public bool startFollow;
    public bool isLookAt;
    public Transform? lookAtObject;

    public bool StartFollow { get => startFollow; set => startFollow = value; }

    protected override void OnFirstFrame()
    {
        if (player is not null) offset = Transform.Position - player.Transform.Position;
    }

    protected override void OnAfterFrame()
    {
        if (startFollow && player is not null) FollowStep(player.Transform.Position);
        if (isLookAt && lookAtObject is not null) Transform.LookAt(lookAtObject.Position);
    }

    private void FollowStep(Vector3 target)
    {
        var maxStep = Time.DeltaTime * speed;
        if (FollowX)
        {
            var own = Transform.Position;
            Transform.Position = Approach.Towards(own, new Vector3(target.X + offset.X, own.Y, own.Z), maxStep);
        }
        // The player's height counts only from 1 up; below it the camera keeps its own.
        if (FollowY && target.Y >= 1f)
        {
            var own = Transform.Position;
            own.Y = target.Y + offset.Y;
            Transform.Position = own;
        }
        if (FollowZ)
        {
            var own = Transform.Position;
            Transform.Position = Approach.Towards(own, new Vector3(own.X, own.Y, target.Z + offset.Z), maxStep);
        }
        if (FollowXYZ) Transform.Position = target;
    }
}
