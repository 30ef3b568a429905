using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Game.Level;

/// <summary>Follows one axis of a target with an offset, smoothly or at once.</summary>
public sealed class CameraFollower : Component
{
    public Transform followTarget = null!;
    public float offset;
    public float followSmoothness;
    public bool followX, followY, followZ;
    public bool instantFollow;
}

/// <summary>Keeps the offset it finds at start and follows the player on the axes it is told.</summary>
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
}
