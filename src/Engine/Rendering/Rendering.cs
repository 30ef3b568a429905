using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Rendering;

/// <summary>Meshes the host builds once and shares. Unit sized: a box of 1, a sphere of diameter 1,
/// a cylinder of diameter 1 and height 1, a torus of outer diameter 1 lying in the x-z plane, a plane of 1 by 1 facing +y.</summary>
public enum Primitive { Box, Sphere, Cylinder, Torus, Plane, Capsule, Cone }

/// <summary>
/// The look of a surface: a colour lit by the scene's light. Materials are shared by reference,
/// so changing one changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name, Rgba color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Rgba Color { get; set; }
    /// <summary>0 is matt, 1 shiny.</summary>
    public float Gloss { get; set; } = 0.3f;
    /// <summary>Drawn without light (emissive look).</summary>
    public bool Unlit { get; set; }
    public override string ToString() => Name;
}

/// <summary>Draws a primitive mesh with the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Primitive Mesh { get; set; } = Primitive.Box;
    public Material? Material { get; set; }
    /// <summary>Extra local offset and size of the mesh relative to the object.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Turn of the mesh about its own centre, before <see cref="Offset"/>: lets one object carry several turned pieces.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>For a torus: the tube's radius as a part of the torus' outer radius.</summary>
    public float Thickness { get; set; } = 0.35f;
    /// <summary>
    /// Never moves nor changes shape: the window may merge it with other static pieces of the same material.
    /// Moving its object, toggling it or giving it another material is noticed (the merge is rebuilt);
    /// changing its mesh, size, offset or turn afterwards is not.
    /// </summary>
    public bool IsStatic { get; set; }
}

/// <summary>A camera the host renders from; the enabled one with the highest <see cref="Priority"/> wins.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Rgba Background { get; set; } = new(135, 196, 235);
    public int Priority { get; set; }

    // The runtime keeps the live cameras, so finding the main one does not walk the scene.
    protected internal override void OnEnabled() => Runtime.Cameras.Add(this);
    protected internal override void OnDisabled() => Runtime.Cameras.Remove(this);
}

/// <summary>The scene's sun: shines along the object's forward axis; <see cref="Ambient"/> lights what it does not reach.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba Color { get; set; } = new(255, 250, 240);
    public float Intensity { get; set; } = 1f;
    public Rgba Ambient { get; set; } = new(110, 115, 130);
}
