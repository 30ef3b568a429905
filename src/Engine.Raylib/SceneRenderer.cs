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
    private readonly MovingBatches _moving = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly Action<Surface> _useSurface;
    private int[] _batchOrder = new int[64];
    private float[] _batchDistance = new float[64];
    private GpuMaterial _material;

    public SceneRenderer()
    {
        _useSurface = UseSurface;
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
        _frustum = Frustum.Of(view * projection);
        _eye = t.Position;
        // The projection's vertical scale: how many pixels one unit spans at one unit's distance.
        _pixelsPerUnit = projection.M22 * height * 0.5f;
        // Opaque moving pieces first, near to far, then the static scenery they partly hide, then anything see-through.
        // One walk over each scene's objects gathers everything drawn this frame.
        _moving.Begin(_eye);
        _particles.Clear();
        var keptLight = Collect(runtime.Scenes.Kept, _keptStatics);
        var currentLight = Collect(runtime.Scenes.Current, _currentStatics);
        SetLight(currentLight ?? keptLight, camera, sky);
        _moving.Sort();
        _moving.Draw(_material, _useSurface, seeThrough: false);
        // A CPU renderer starts drawing what it was given only at a flush: flushing here lets its threads work
        // on the pieces while this thread hands over the scenery and the interface.
        Flush();
        DrawBatches(_keptStatics);
        DrawBatches(_currentStatics);
        Flush();
        _moving.Draw(_material, _useSurface, seeThrough: true);
        DrawParticles(t);
        RL.EndMode3D();
    }

    private bool _canFlush = true;

    private void Flush()
    {
        if (_canFlush) _canFlush = GlInfo.TryFlush();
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

    private void SetLight(DirectionalLight? light, Rendering.Camera camera, Rgba sky)
    {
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

    /// <summary>A moving piece whose radius covers fewer pixels than this is not drawn at all (see <see cref="PrimitiveShapes.ForPixels"/> for the rest).</summary>
    private const float VisiblePixels = 0.5f;

    private float _pixelsPerUnit;
    private Frustum _frustum;
    private Vector3 _eye;

    private static float MaxAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>The radius of a sphere about <paramref name="model"/>'s origin that holds the renderer's mesh.</summary>
    internal static float RadiusOf(MeshRenderer r, in Matrix4x4 model) =>
        // Unit meshes fit in a sphere of radius 0.87 (a capsule: 1) about their origin.
        MaxAxis(model) * (r.Mesh == Primitive.Capsule ? 1f : 0.87f);

    /// <summary>Where a renderer's unit mesh lies in the world.</summary>
    internal static Matrix4x4 ModelOf(MeshRenderer r) =>
        Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateFromQuaternion(r.Rotation) * Matrix4x4.CreateTranslation(r.Offset) * r.SceneObject.Transform.LocalToWorld;

    /// <summary>
    /// Hands the scene's visible moving renderers to the frame's merge, checks the static ones against its merged
    /// meshes, notes its playing particle effects and returns its first active light.
    /// </summary>
    private DirectionalLight? Collect(Scene scene, StaticBatches statics)
    {
        DirectionalLight? light = null;
        statics.BeginCheck(scene);
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component is ParticleEffect effect)
                {
                    if (effect.IsActiveAndEnabled && effect.LiveCount > 0) _particles.Add(effect);
                    continue;
                }
                if (component is DirectionalLight l)
                {
                    if (light is null && l.IsActiveAndEnabled) light = l;
                    continue;
                }
                if (component is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
                if (r.IsStatic)
                {
                    statics.Check(r);
                    continue;
                }
                var color = ColorOf(r);
                if (color.A == 0) continue;
                var model = ModelOf(r);
                var center = model.Translation;
                var radius = RadiusOf(r, model);
                if (!_frustum.Sees(center, radius)) continue;
                var distance = Vector3.Distance(center, _eye);
                var pixels = radius * _pixelsPerUnit / MathF.Max(distance, 0.001f);
                if (pixels < VisiblePixels) continue;
                var detail = PrimitiveShapes.ForPixels(pixels);
                _moving.Add(_meshes.GetData(r.Mesh, r.Thickness, detail), model, Pack(color), Surface.Of(r.Material, color), distance);
            }
        }
        statics.EndCheck(scene, _meshes);
        return light;
    }

    /// <summary>Sets the shader for a merged run; the pieces' colours are in their vertices.</summary>
    private void UseSurface(Surface surface)
    {
        _shader.SetSurface(surface.Gloss, surface.Unlit);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
    }

    /// <summary>The colour a renderer is drawn in: its material's, or a neutral grey without one.</summary>
    internal static Rgba ColorOf(MeshRenderer r) => r.Material?.Color ?? DefaultColor;

    /// <summary>A colour as a vertex's four bytes, red first.</summary>
    internal static uint Pack(Rgba c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    /// <summary>
    /// Draws a scene's merged scenery near to far, so nearer stretches hide the rest from the shading; each stretch
    /// sends only its pieces in view, each in the cut its distance calls for and only the faces turned to the eye.
    /// </summary>
    private void DrawBatches(StaticBatches statics)
    {
        var batches = statics.Batches;
        if (_batchOrder.Length < batches.Count)
        {
            _batchOrder = new int[batches.Count * 2];
            _batchDistance = new float[batches.Count * 2];
        }
        var count = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!_frustum.Sees(b.Min, b.Max)) continue;
            _batchOrder[count] = i;
            _batchDistance[count] = Vector3.DistanceSquared(Vector3.Clamp(_eye, b.Min, b.Max), _eye);
            count++;
        }
        Array.Sort(_batchDistance, _batchOrder, 0, count);
        for (var k = 0; k < count; k++)
        {
            var b = batches[_batchOrder[k]];
            UseSurface(b.Surface);
            statics.Draw(b, _frustum, _eye, _material);
        }
    }

    private void DrawParticles(Transform camera)
    {
        if (_particles.Count == 0) return;
        var right = camera.Right;
        var up = camera.Up;
        // Billboards face the camera from either winding and never hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _particles.Count; i++)
        {
            var live = _particles[i].Live;
            for (var p = 0; p < live.Length; p++) DrawDisc(live[p], right, up);
        }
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
        _moving.Dispose();
    }
}
