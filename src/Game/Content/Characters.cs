using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;

namespace DoughDash.Game.Content;

/// <summary>
/// Round little characters from primitives (finish points and police men) and their animator graphs.
/// A character's first four children are, in order, body, head, left arm and right arm; the clips pose them by index.
/// </summary>
internal static class Characters
{
    private const int Body = 0, Head = 1, ArmL = 2, ArmR = 3;
    private static readonly Vector3 HeadRest = new(0f, 2.55f, 0f);
    private static readonly Vector3 ArmLRest = new(-0.62f, 1.95f, 0f);
    private static readonly Vector3 ArmRRest = new(0.62f, 1.95f, 0f);

    /// <summary>Height and reach of the hands, where a caught donut lands.</summary>
    public static readonly Vector3 HandsAt = new(0f, 2.2f, 1.05f);

    /// <summary>
    /// The finish character's states: "Idle"; trigger "GetDonut" (arms up and a hop, then holding the donut);
    /// trigger "NoDonut" (a shrug with a head shake); bool "End" (a cheering loop); bool "Cry" (slumped, shaking).
    /// Crying wins over cheering and is never left.
    /// </summary>
    public static AnimatorGraph FinishGraph()
    {
        var g = new AnimatorGraph("Idle")
            .State("Idle", new AnimationClip("Idle", 2f, true, SampleIdle))
            .State("GetDonut", new AnimationClip("GetDonut", 0.7f, false, SampleGetDonut))
            .State("Hold", new AnimationClip("Hold", 1.2f, true, SampleHold))
            .State("NoDonut", new AnimationClip("NoDonut", 1.2f, false, SampleNoDonut))
            .State("End", new AnimationClip("End", 0.6f, true, SampleCheer))
            .State("Cry", new AnimationClip("Cry", 1f, true, SampleCry))
            .OnBool(null, "Cry", true, "Cry")
            .OnTrigger(null, "GetDonut", "GetDonut")
            .WhenDone("GetDonut", "Hold")
            .WhenDone("NoDonut", "Idle");
        // Cheering may start from anywhere but crying; "NoDonut" is only a reaction of a waiting point.
        foreach (var from in (ReadOnlySpan<string>)["Idle", "GetDonut", "Hold", "NoDonut"]) g.OnBool(from, "End", true, "End");
        foreach (var from in (ReadOnlySpan<string>)["Idle", "Hold"]) g.OnTrigger(from, "NoDonut", "NoDonut");
        return g;
    }

    /// <summary>A police man only patrols on the spot.</summary>
    public static AnimatorGraph PatrolGraph() =>
        new AnimatorGraph("Patrol").State("Patrol", new AnimationClip("Patrol", 1.6f, true, SamplePatrol));

    /// <summary>Builds a character facing the runner (−z) at <paramref name="position"/>.</summary>
    public static SceneObject Build(Scene scene, Transform parent, string name, Vector3 position, Material outfit, WorldLooks looks, bool police)
    {
        var root = Parts.Node(scene, parent, name, position, new Vector3(0f, 180f, 0f));
        var t = root.Transform;
        var body = Parts.Mesh(scene, t, "Body", Primitive.Capsule, new(0f, 1.25f, 0f), new(1.3f, 2.1f, 1.1f), outfit);
        Parts.Extra(body, Primitive.Box, new(0f, -0.55f, 0f), new(1.32f, 0.18f, 1.12f), police ? looks.PoliceCap : looks.White);
        var head = Parts.Mesh(scene, t, "Head", Primitive.Sphere, HeadRest, new(1.05f, 1.05f, 1.05f), looks.Face);
        var armL = Parts.Node(scene, t, "Arm L", ArmLRest);
        Parts.Mesh(scene, armL.Transform, "Mesh", Primitive.Capsule, new(0f, -0.45f, 0f), new(0.34f, 1.0f, 0.34f), outfit);
        var armR = Parts.Node(scene, t, "Arm R", ArmRRest);
        Parts.Mesh(scene, armR.Transform, "Mesh", Primitive.Capsule, new(0f, -0.45f, 0f), new(0.34f, 1.0f, 0.34f), outfit);

        // The face looks along the character's forward axis.
        Parts.Mesh(scene, head.Transform, "Eye L", Primitive.Sphere, new(-0.2f, 0.08f, 0.46f), new(0.14f, 0.18f, 0.1f), looks.Eye);
        Parts.Mesh(scene, head.Transform, "Eye R", Primitive.Sphere, new(0.2f, 0.08f, 0.46f), new(0.14f, 0.18f, 0.1f), looks.Eye);
        Parts.Mesh(scene, head.Transform, "Mouth", Primitive.Box, new(0f, -0.2f, 0.47f), new(0.26f, 0.06f, 0.06f), looks.Cherry);
        if (police)
        {
            var cap = Parts.Mesh(scene, head.Transform, "Cap", Primitive.Cylinder, new(0f, 0.48f, 0f), new(1.0f, 0.3f, 1.0f), looks.PoliceCap);
            Parts.Extra(cap, Primitive.Box, new(0f, -0.12f, 0.45f), new(0.7f, 0.06f, 0.35f), looks.PoliceCap);
            Parts.Extra(cap, Primitive.Sphere, new(0f, 0.05f, 0.5f), new(0.18f, 0.18f, 0.05f), looks.Gold);
            Parts.Extra(body, Primitive.Sphere, new(-0.3f, 0.45f, 0.55f), new(0.18f, 0.2f, 0.05f), looks.Gold);
        }
        else
        {
            var hat = Parts.Mesh(scene, head.Transform, "Chef Hat", Primitive.Cylinder, new(0f, 0.62f, 0f), new(0.7f, 0.5f, 0.7f), looks.ChefHat);
            Parts.Extra(hat, Primitive.Sphere, new(0f, 0.3f, 0f), new(0.95f, 0.5f, 0.95f), looks.ChefHat);
        }
        return root;
    }

    // ---- clips: each poses every part, so any state change starts from a clean pose ----

    internal static void Pose(Transform rig, in RestPose rest, float lift, float lean, float headTurn, float headTilt, float armLUp, float armRUp, float armsForward)
    {
        rig.LocalPosition = rest.Position + new Vector3(0f, lift, 0f);
        rig.LocalRotation = rest.Rotation;
        rig.GetChild(Body).LocalRotation = Transform.FromEuler(new Vector3(lean, 0f, 0f));
        var head = rig.GetChild(Head);
        head.LocalPosition = HeadRest + new Vector3(0f, -lean * 0.01f, lean * 0.012f);
        head.LocalRotation = Transform.FromEuler(new Vector3(headTilt, headTurn, 0f));
        // Raising an arm turns it out from the body: the left arm about −z, the right about +z.
        rig.GetChild(ArmL).LocalRotation = Transform.FromEuler(new Vector3(-armsForward, 0f, -armLUp));
        rig.GetChild(ArmR).LocalRotation = Transform.FromEuler(new Vector3(-armsForward, 0f, armRUp));
    }

    private static void SampleIdle(Transform rig, RestPose rest, float t)
    {
        var s = MathF.Sin(t * MathF.PI);
        Pose(rig, rest, 0.04f * s, 0f, 6f * s, 0f, 12f, 12f, 10f);
    }

    private static void SampleGetDonut(Transform rig, RestPose rest, float t)
    {
        var k = Math.Clamp(t / 0.7f, 0f, 1f);
        var hop = MathF.Sin(k * MathF.PI) * 0.9f;
        // Arms fly up, then come forward to hold the donut.
        var up = k < 0.5f ? 160f * (k / 0.5f) : 160f - 120f * ((k - 0.5f) / 0.5f);
        Pose(rig, rest, hop, 0f, 0f, -10f * MathF.Sin(k * MathF.PI), up, up, 60f * k);
    }

    private static void SampleHold(Transform rig, RestPose rest, float t)
    {
        var s = MathF.Sin(t / 1.2f * MathF.Tau);
        Pose(rig, rest, 0.05f * s, 0f, 0f, -8f, 40f, 40f, 60f + 5f * s);
    }

    private static void SampleNoDonut(Transform rig, RestPose rest, float t)
    {
        var k = Math.Clamp(t / 1.2f, 0f, 1f);
        var shrug = MathF.Sin(k * MathF.PI);
        Pose(rig, rest, 0.12f * shrug, 0f, 28f * MathF.Sin(k * MathF.Tau * 2f), 5f, 70f * shrug, 70f * shrug, 30f * shrug);
    }

    private static void SampleCheer(Transform rig, RestPose rest, float t)
    {
        var k = t / 0.6f;
        var hop = MathF.Abs(MathF.Sin(k * MathF.PI)) * 0.7f;
        var wave = MathF.Sin(k * MathF.Tau) * 18f;
        Pose(rig, rest, hop, 0f, 0f, -15f, 150f + wave, 150f - wave, 0f);
    }

    private static void SampleCry(Transform rig, RestPose rest, float t)
    {
        var shake = MathF.Sin(t * MathF.Tau * 3f);
        Pose(rig, rest, -0.25f, 24f, 18f * shake, 32f, 4f, 4f, 28f + 6f * shake);
    }

    private static void SamplePatrol(Transform rig, RestPose rest, float t)
    {
        var s = MathF.Sin(t / 1.6f * MathF.Tau);
        Pose(rig, rest, 0.05f * MathF.Abs(s), 0f, 35f * s, 0f, 10f, 10f, 20f * s);
    }
}
