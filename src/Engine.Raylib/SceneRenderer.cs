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
    private readonly StaticBatches _keptStatics = new();
    private readonly StaticBatches _currentStatics = new();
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
        var view = CameraMath.View(camera);
        var projection = CameraMath.Projection(camera, (float)width / height);
        Begin3D(view, projection);
        SetLight(runtime, camera, sky);
        _frustum = Frustum.Of(view * projection);
        _eye = t.Position;
        DrawMeshes(runtime.Scenes.Kept, _keptStatics);
        DrawMeshes(runtime.Scenes.Current, _currentStatics);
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

    /// <summary>Beyond this distance (scaled up for large pieces) meshes are drawn coarse: nobody sees their facets.</summary>
    private const float CoarseDistance = 22f;

    private Frustum _frustum;
    private Vector3 _eye;

    private static float MaxAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>The six planes of the camera's view volume, to skip what cannot be seen before the driver works on it.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

        private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
        {
            _left = Normalize(l); _right = Normalize(r); _bottom = Normalize(b);
            _top = Normalize(t); _near = Normalize(n); _far = Normalize(f);
        }

        /// <summary>Planes of a row-vector view-projection (clip = v × M), depth −1..1.</summary>
        public static Frustum Of(Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
        }

        private static Vector4 Normalize(Vector4 p)
        {
            var length = new Vector3(p.X, p.Y, p.Z).Length();
            return length > 0f ? p / length : p;
        }

        public bool Sees(Vector3 c, float radius) =>
            Distance(_left, c) >= -radius && Distance(_right, c) >= -radius && Distance(_bottom, c) >= -radius
            && Distance(_top, c) >= -radius && Distance(_near, c) >= -radius && Distance(_far, c) >= -radius;

        private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
    }

    /// <summary>Where a renderer's unit mesh lies in the world.</summary>
    internal static Matrix4x4 ModelOf(MeshRenderer r) =>
        Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateFromQuaternion(r.Rotation) * Matrix4x4.CreateTranslation(r.Offset) * r.SceneObject.Transform.LocalToWorld;

    /// <summary>Draws the moving renderers one by one and the static ones through the scene's merged meshes.</summary>
    private void DrawMeshes(Scene scene, StaticBatches statics)
    {
        statics.BeginCheck(scene);
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
                if (r.IsStatic)
                {
                    statics.Check(r);
                    continue;
                }
                var model = ModelOf(r);
                // Unit meshes fit in a sphere of radius 0.87 (a capsule: 1) about their origin.
                var center = model.Translation;
                var radius = MaxAxis(model) * (r.Mesh == Primitive.Capsule ? 1f : 0.87f);
                if (!_frustum.Sees(center, radius) || !UseSurface(r.Material)) continue;
                var coarse = Vector3.DistanceSquared(center, _eye) > CoarseDistance * CoarseDistance * MathF.Max(1f, radius);
                // raylib wants column-vector matrices: the transpose of ours.
                RL.DrawMesh(_meshes.Get(r.Mesh, r.Thickness, coarse), _material, Matrix4x4.Transpose(model));
            }
        }
        statics.EndCheck(scene, _meshes);
        DrawBatches(statics);
    }

    /// <summary>Sets the shader and colour for a material; false for a fully transparent one, which is not drawn.</summary>
    private bool UseSurface(Rendering.Material? m)
    {
        var rgba = m?.Color ?? DefaultColor;
        if (rgba.A == 0) return false;
        _shader.SetSurface(m?.Gloss ?? 0.3f, m?.Unlit ?? false);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(rgba);
        return true;
    }

    private void DrawBatches(StaticBatches statics)
    {
        var batches = statics.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            // Materials are shared and may change colour at run time: read them now.
            if (!_frustum.Sees(b.Center, b.Radius) || !UseSurface(b.Material)) continue;
            // Coarse once the nearest point of the batch is beyond the distance single pieces switch at.
            var nearest = Vector3.Clamp(_eye, b.Min, b.Max);
            var coarse = Vector3.DistanceSquared(nearest, _eye) > CoarseDistance * CoarseDistance;
            RL.DrawMesh(coarse ? b.Coarse : b.Fine, _material, Matrix4x4.Identity);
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
        _keptStatics.Dispose();
        _currentStatics.Dispose();
        _meshes.Dispose();
    }
}
