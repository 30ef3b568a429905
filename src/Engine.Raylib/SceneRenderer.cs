using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GpuMaterial = Raylib_cs.Material;
using Transform = DoughDash.Engine.Core.Transform;

namespace DoughDash.Engine.Raylib;

/// <summary>Draws the 3D world of the current and kept scenes: every active mesh renderer, then the particles.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Rgba DefaultSky = new(135, 196, 235);
    private static readonly Rgba DefaultColor = new(200, 200, 200);

    private readonly MeshCache _meshes = new();
    private readonly LitShader _shader = new();
    private GpuMaterial _material;

    public SceneRenderer()
    {
        _material = RL.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        else Diagnostics.Log.Warning("the lighting shader did not compile; the world is drawn unlit");
    }

    /// <summary>The camera drawn from this frame (null when the scenes have none).</summary>
    public Rendering.Camera? ActiveCamera { get; private set; }

    /// <summary>Clears to the camera's background and draws the world; leaves 3D mode again.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        ActiveCamera = CameraMath.FindMainCamera(runtime);
        var camera = ActiveCamera;
        var sky = camera?.Background ?? DefaultSky;
        RL.ClearBackground(ToColor(sky));
        if (camera is null || width <= 0 || height <= 0) return;

        var t = camera.Transform;
        Begin3D(CameraMath.View(camera), CameraMath.Projection(camera, (float)width / height));
        SetLight(runtime, camera, sky);
        DrawMeshes(runtime.Scenes.Kept);
        DrawMeshes(runtime.Scenes.Current);
        DrawParticles(runtime.Scenes.Kept, t);
        DrawParticles(runtime.Scenes.Current, t);
        RL.EndMode3D();
    }

    private static void Begin3D(Matrix4x4 modelView, Matrix4x4 projection)
    {
        // What BeginMode3D does, with our own left-handed matrices (raylib's camera is right-handed); EndMode3D
        // undoes it. A row-vector matrix laid out row by row is the column-major array GL wants.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&modelView);
        Rlgl.EnableDepthTest();
    }

    private void SetLight(Runtime runtime, Rendering.Camera camera, Rgba sky)
    {
        var light = FindLight(runtime.Scenes.Current) ?? FindLight(runtime.Scenes.Kept);
        Vector3 direction, color, ambient;
        if (light is null)
        {
            direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            color = new Vector3(0.9f);
            ambient = new Vector3(0.45f);
        }
        else
        {
            direction = light.Transform.Forward;
            color = ToVector(light.Color) * light.Intensity;
            ambient = ToVector(light.Ambient);
        }
        // Fog starts at 55% of the far plane so the far end of the track melts into the sky.
        _shader.SetFrame(direction, color, ambient, camera.Transform.Position, ToVector(sky), new Vector2(camera.Far * 0.55f, camera.Far));
    }

    private void DrawMeshes(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
                var m = r.Material;
                var rgba = m?.Color ?? DefaultColor;
                if (rgba.A == 0) continue;
                _shader.SetSurface(m?.Gloss ?? 0.3f, m?.Unlit ?? false);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(rgba);
                var model = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateFromQuaternion(r.Rotation) * Matrix4x4.CreateTranslation(r.Offset) * o.Transform.LocalToWorld;
                // raylib wants column-vector matrices: the transpose of ours.
                RL.DrawMesh(_meshes.Get(r.Mesh, r.Thickness), _material, Matrix4x4.Transpose(model));
            }
        }
    }

    private static void DrawParticles(Scene scene, Transform camera)
    {
        var right = camera.Right;
        var up = camera.Up;
        var any = false;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not ParticleEffect effect || !effect.IsActiveAndEnabled || effect.LiveCount == 0) continue;
                if (!any)
                {
                    // Billboards face the camera from either winding and never hide each other.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.DisableDepthMask();
                    any = true;
                }
                var live = effect.Live;
                for (var p = 0; p < live.Length; p++) DrawDisc(live[p], right, up);
            }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawDisc(in Particle particle, Vector3 right, Vector3 up)
    {
        const int sides = 8;
        var r = particle.Size * 0.5f;
        var center = particle.Position;
        var col = particle.Color;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (var s = 0; s < sides; s++)
        {
            var (s0, c0) = MathF.SinCos(MathF.Tau * s / sides);
            var (s1, c1) = MathF.SinCos(MathF.Tau * (s + 1) / sides);
            var a = center + (right * c0 + up * s0) * r;
            var b = center + (right * c1 + up * s1) * r;
            Rlgl.Vertex3f(center.X, center.Y, center.Z);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
    }

    private static DirectionalLight? FindLight(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
                if (components[c] is DirectionalLight light && light.IsActiveAndEnabled) return light;
        }
        return null;
    }

    internal static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        // Hand the material raylib's default shader back first, so unloading it frees only the maps.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(_material);
        _shader.Dispose();
        _meshes.Dispose();
    }
}
