using System.Numerics;
using System.Text;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Hexisle.Platform.Rendering.Color;
using Material = Hexisle.Platform.Rendering.Material;
using Mesh = Hexisle.Platform.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Hexisle.Platform.Raylib.Rendering;

/// <summary>Turns the world's render state into draw calls: instanced opaque batches, sorted transparent objects, effects, labels.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlTriangles = 0x0004;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly MeshCache _meshes = new();
    private readonly Dictionary<(Mesh, Material, bool), Batch> _batches = new();
    private readonly List<Batch> _batchList = new();
    private Transparent[] _transparent = new Transparent[64];
    private int _transparentCount;
    private readonly Dictionary<WorldLabel, LabelText> _labelText = new(ReferenceEqualityComparer.Instance);
    // Most materials draw with the plain program; only those with an effect property pay for the effects'.
    private readonly LitProgram _plain = new();
    private readonly LitProgram _unfogged = new();
    private readonly LitProgram _effects = new();
    private static readonly int ScalePropertyId = Material.PropertyId("_Scale");
    private static readonly int s_scrollingScaleId = Material.PropertyId("_ScrollingScale");
    private static readonly int FillId = Material.PropertyId("_Fill");
    private static readonly int GlimmerId = Material.PropertyId("_Glimmer_Position");
    private bool _loaded;

    /// <summary>The program and material ordinary (effect-free) materials draw with.</summary>
    internal Shader Shader => _plain.Shader;
    internal Raylib_cs.Material RlMaterial => _plain.Material;
    internal Raylib_cs.Mesh Upload(Mesh mesh) => _meshes.Get(mesh);

    public int DrawCalls { get; private set; }

    /// <summary>Objects left out of the last frame because the camera could not see them.</summary>
    public int Culled { get; private set; }
    public int InstancesDrawn { get; private set; }
    public CameraPose LastPose { get; private set; }

    /// <summary>Font for world labels; the default font when none is set.</summary>
    public Font? LabelFont { get; set; }

    private sealed class LitProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int LightDir, LightColor, AmbientSky, AmbientGround, FogColor, FogRange, ViewPos, Unlit;
        public int ScrollingScale, Time, Fill, Glimmer, Scale;
        public bool Loaded;

        public void Load(string vertex, string fragment)
        {
            Shader = LoadShaderFromMemory(vertex, fragment);
            if (!IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The lit shader did not compile or link (see the log above); nothing can be drawn.");
            int instanceLoc = GetShaderLocationAttrib(Shader, "instanceTransform");
            if (instanceLoc < 0)
            {
                UnloadShader(Shader);
                throw new InvalidOperationException("The lit shader has no 'instanceTransform' attribute; instanced drawing cannot work.");
            }
            // raylib 5.5 takes the instance matrix attribute from the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
            LightDir = GetShaderLocation(Shader, "lightDir");
            LightColor = GetShaderLocation(Shader, "lightColor");
            AmbientSky = GetShaderLocation(Shader, "ambientSky");
            AmbientGround = GetShaderLocation(Shader, "ambientGround");
            FogColor = GetShaderLocation(Shader, "fogColor");
            FogRange = GetShaderLocation(Shader, "fogRange");
            ViewPos = GetShaderLocation(Shader, "viewPos");
            Unlit = GetShaderLocation(Shader, "unlit");
            ScrollingScale = GetShaderLocation(Shader, "scrollingScale");
            Time = GetShaderLocation(Shader, "time");
            Fill = GetShaderLocation(Shader, "fill");
            Glimmer = GetShaderLocation(Shader, "glimmer");
            Scale = GetShaderLocation(Shader, "patternScale");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
            Loaded = true;
        }

        public void Set(int loc, float v) => SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
        public void Set(int loc, Vector2 v) => SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
        public void Set(int loc, Vector3 v) => SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector4 v) => SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);

        public void Unload()
        {
            if (!Loaded) return;
            Loaded = false;
            Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            UnloadShader(Shader);
            UnloadMaterial(Material);
        }
    }

    private sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public bool Mirrored;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        /// <summary>The far side of this frame's nearest instance: batches draw near first, big backdrops last.</summary>
        public float Near;
        /// <summary>The far side of this frame's farthest instance: nearer than the fog's start, the batch draws unfogged.</summary>
        public float Far;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private struct Transparent
    {
        public MeshRenderer Renderer;
        public float Distance;
    }

    // Sorts take these delegates made once: a sort by comparer object makes a delegate of it every call.
    private static readonly Comparison<Batch> s_nearFirst = static (a, b) => a.Near.CompareTo(b.Near);
    private static readonly Comparison<Transparent> s_farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private sealed class LabelText
    {
        public byte[] Utf8 = Array.Empty<byte>();
        public int Version = -1;
        public Vector2 SizeAt100;
        public Font Font;
    }

    /// <summary>Compiles the two programs; throws with the reason when the driver rejects one.</summary>
    public void Load()
    {
        _loaded = true; // a program that fails still leaves those before it to unload
        _plain.Load(LitShader.PlainVertex, LitShader.PlainFragment);
        _unfogged.Load(LitShader.PlainVertex, LitShader.UnfoggedFragment);
        _effects.Load(LitShader.Vertex, LitShader.Fragment);
    }

    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        Culled = 0;
        var settings = world.GetSystem<RenderSettings>();
        var registry = world.GetSystem<RenderRegistry>();
        var brain = world.FindSystem<CameraSystem>()?.Brain;
        CameraPose pose = brain != null && brain.IsActiveAndEnabled
            ? brain.LivePose
            : new CameraPose(new Vector3(0f, 12f, -12f), Rotations.LookRotation(new Vector3(0f, -12f, 12f)), 40f);
        LastPose = pose;
        float near = brain?.NearClip ?? 0.1f, far = brain?.FarClip ?? 500f;

        ClearBackground(ToRl(settings.Background));
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, pose.FieldOfView, CameraProjection.Perspective));
        LoadView(pose, width, height, near, far);
        SetLighting(settings, registry, pose);
        _effects.Set(_effects.Time, (float)world.Clock.TimeD); // scrolls the chevrons of "_ScrollingScale" materials

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront); // see LoadView: after the mirror our outside faces turn clockwise on screen
        var frustum = ViewFrustum.From(pose, height > 0 ? (float)width / height : 1f, near, far);
        _fogStart = settings.FogStart;
        CollectBatches(registry, pose.Position, frustum);
        // Near first, so the depth test turns away the hidden parts of what comes after before they are shaded.
        _batchList.Sort(s_nearFirst);
        foreach (var b in _batchList)
        {
            if (b.Count == 0) continue;
            // A negative scale turns faces inside out: cull the other side for those.
            if (b.Mirrored) Rlgl.SetCullFace(CullBack);
            DrawInstances(b.Mesh, b.Material, b.Transforms, b.Count, b.Far);
            if (b.Mirrored) Rlgl.SetCullFace(CullFront);
        }
        DrawTransparent();
        Rlgl.SetCullFace(CullBack);

        DrawEffects(world, pose);
        EndMode3D();
        DrawLabels(registry, pose, width, height);
    }

    // The one place where our left-handed frame (+z forward) meets GL's right-handed one (-z forward):
    // view z is minus our forward, which mirrors the scene along z. Everything else, lighting included,
    // stays in our world frame; the mirror also reverses the winding seen on screen, hence front culling.
    private static void LoadView(CameraPose pose, int width, int height, float near, float far)
    {
        Vector3 r = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        Vector3 u = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        Vector3 p = pose.Position;
        // raylib's matrices are read row by row of the column-vector matrix: M14 is the x translation.
        var view = new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, p),
            u.X, u.Y, u.Z, -Vector3.Dot(u, p),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, p),
            0f, 0f, 0f, 1f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float t = 1f / MathF.Tan(pose.FieldOfView * 0.5f * Maths.Deg2Rad);
        var projection = new Matrix4x4(
            t / aspect, 0f, 0f, 0f,
            0f, t, 0f, 0f,
            0f, 0f, (far + near) / (near - far), 2f * far * near / (near - far),
            0f, 0f, -1f, 0f);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private void SetLighting(RenderSettings s, RenderRegistry registry, CameraPose pose)
    {
        var light = registry.MainLight;
        Vector3 dir = Maths.NormalizeSafe(light?.Direction ?? s.DefaultLightDirection);
        Color lc = light != null ? light.Color * light.Intensity : s.DefaultLightColor;
        SetLighting(_plain, s, dir, lc, pose.Position);
        SetLighting(_unfogged, s, dir, lc, pose.Position);
        SetLighting(_effects, s, dir, lc, pose.Position);
    }

    private static void SetLighting(LitProgram p, RenderSettings s, Vector3 dir, Color lc, Vector3 eye)
    {
        p.Set(p.LightDir, dir);
        p.Set(p.LightColor, new Vector3(lc.R, lc.G, lc.B));
        p.Set(p.AmbientSky, new Vector3(s.AmbientSky.R, s.AmbientSky.G, s.AmbientSky.B));
        p.Set(p.AmbientGround, new Vector3(s.AmbientGround.R, s.AmbientGround.G, s.AmbientGround.B));
        p.Set(p.FogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        p.Set(p.FogRange, new Vector2(s.FogStart, s.FogEnd));
        p.Set(p.ViewPos, eye);
    }

    /// <summary>What a renderer looked like when last drawn; reused while its transform, tint, mesh and material stay.</summary>
    private sealed class Seen(Transform transform)
    {
        // A component never moves to another object, so its transform is looked up once.
        public readonly Transform Transform = transform;
        public int Version = -1;
        public Mesh? Mesh;
        public bool Drawable;
        public Vector4 Tint;
        public Vector3 Center;
        public float Radius;
        public bool Mirrored;
        public Matrix4x4 Instance;
        public Batch? Batch;
    }

    // Runs over every renderer every frame: kept to loads of what the renderer and its cache already hold.
    private void CollectBatches(RenderRegistry registry, Vector3 eye, in ViewFrustum frustum)
    {
        foreach (var b in _batchList) { b.Count = 0; b.Near = float.MaxValue; b.Far = 0f; }
        _transparentCount = 0;
        var renderers = registry.Renderers;
        int count = renderers.Count;
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (r.BackendData is not Seen seen) r.BackendData = seen = new Seen(r.Transform);
            var mesh = r.Mesh;
            var transform = seen.Transform;
            Color tint = r.Tint;
            var tintVector = new Vector4(tint.R, tint.G, tint.B, tint.A);
            // Most objects stand still: their bounds and instance data are worked out once, not every frame.
            if (seen.Version != transform.Version || !ReferenceEquals(seen.Mesh, mesh) || seen.Tint != tintVector)
            {
                seen.Version = transform.Version;
                seen.Mesh = mesh;
                seen.Tint = tintVector;
                seen.Drawable = mesh != null && mesh.VertexCount > 0;
                if (seen.Drawable)
                {
                    Matrix4x4 world = transform.LocalToWorld;
                    (seen.Center, seen.Radius) = ViewFrustum.BoundingSphere(mesh!.BoundsMin, mesh.BoundsMax, world);
                    seen.Mirrored = IsMirrored(world);
                    seen.Instance = InstanceMatrix(world, tint);
                }
            }
            if (!seen.Drawable) continue;
            if (!frustum.IntersectsSphere(seen.Center, seen.Radius)) { Culled++; continue; }
            var mat = r.EffectiveMaterial;
            if (mat.Transparent || mat.Color.A < 1f || tint.A < 1f)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
                _transparent[_transparentCount++] = new Transparent { Renderer = r, Distance = Vector3.DistanceSquared(seen.Center, eye) };
                continue;
            }
            var batch = seen.Batch;
            if (batch == null || !ReferenceEquals(batch.Mesh, mesh) || !ReferenceEquals(batch.Material, mat) || batch.Mirrored != seen.Mirrored)
                seen.Batch = batch = BatchFor(mesh!, mat, seen.Mirrored);
            batch.Add(in seen.Instance);
            // d + r < near exactly when d² < (near - r)²: the root is taken only for a new nearest.
            float d2 = Vector3.DistanceSquared(seen.Center, eye), room = batch.Near - seen.Radius;
            if (room > 0f && d2 < room * room) batch.Near = MathF.Sqrt(d2) + seen.Radius;
            float within = batch.Far - seen.Radius; // likewise d + r > far exactly when d > far - r
            if (within < 0f || d2 > within * within) batch.Far = MathF.Sqrt(d2) + seen.Radius;
        }
    }

    private Batch BatchFor(Mesh mesh, Material mat, bool mirrored)
    {
        if (!_batches.TryGetValue((mesh, mat, mirrored), out var batch))
        {
            batch = new Batch { Mesh = mesh, Material = mat, Mirrored = mirrored };
            _batches[(mesh, mat, mirrored)] = batch;
            _batchList.Add(batch);
        }
        return batch;
    }

    private static bool IsMirrored(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0f;

    /// <summary>Our row-vector matrix transposed for the GPU, with the tint in the spare bottom row.</summary>
    private static Matrix4x4 InstanceMatrix(Matrix4x4 m, Color t)
    {
        m.M14 = t.R; m.M24 = t.G; m.M34 = t.B; m.M44 = t.A;
        return Matrix4x4.Transpose(m);
    }

    private float _fogStart;

    /// <param name="far">How far from the eye the instances reach at most.</param>
    private void DrawInstances(Mesh mesh, Material mat, Matrix4x4[] transforms, int count, float far)
    {
        var rl = _meshes.Get(mesh);
        float scrolling = mat.GetFloat(s_scrollingScaleId);
        bool fills = mat.HasProperty(FillId), glimmers = mat.HasProperty(GlimmerId);
        // "_Scale" asks for the path pattern, tiled that many times across and along; zero leaves the mesh plain.
        Vector4 scale = mat.HasProperty(ScalePropertyId) ? mat.GetVector(ScalePropertyId) : Vector4.Zero;
        var p = scrolling > 0f || fills || glimmers || scale.Y > 0f ? _effects
            : mat.Unlit || far < _fogStart ? _unfogged : _plain; // unlit materials take no fog either
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        p.Set(p.Unlit, mat.Unlit ? 1f : 0f);
        if (p == _effects)
        {
            p.Set(p.ScrollingScale, scrolling);
            // Materials without these properties leave the effects off.
            p.Set(p.Fill, fills ? Math.Clamp(mat.GetFloat(FillId), 0f, 1f) : -1f);
            p.Set(p.Glimmer, glimmers ? Math.Clamp(mat.GetFloat(GlimmerId), -1f, 1f) : -2f);
            p.Set(p.Scale, scale);
        }
        fixed (Matrix4x4* m = transforms) DrawMeshInstanced(rl, p.Material, m, count);
        DrawCalls++;
        InstancesDrawn += count;
    }

    private Matrix4x4[] _run = new Matrix4x4[16];

    // Far to near; neighbours in that order that share mesh, material and winding go in one instanced call,
    // which draws its instances in order, so the blend comes out the same as one call each.
    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        _transparent.AsSpan(0, _transparentCount).Sort(s_farFirst);
        Rlgl.DisableDepthMask();
        int i = 0;
        while (i < _transparentCount)
        {
            var first = _transparent[i].Renderer;
            var mesh = first.Mesh!;
            var mat = first.EffectiveMaterial;
            bool mirrored = ((Seen)first.BackendData!).Mirrored;
            int n = 0;
            float far = 0f;
            while (i < _transparentCount)
            {
                var r = _transparent[i].Renderer;
                var seen = (Seen)r.BackendData!;
                if (n > 0 && (r.Mesh != mesh || r.EffectiveMaterial != mat || seen.Mirrored != mirrored)) break;
                if (n == _run.Length) Array.Resize(ref _run, n * 2);
                _run[n++] = seen.Instance;
                far = MathF.Max(far, MathF.Sqrt(_transparent[i].Distance) + seen.Radius);
                _transparent[i].Renderer = null!;
                i++;
            }
            if (mirrored) Rlgl.SetCullFace(CullBack);
            DrawInstances(mesh, mat, _run, n, far);
            if (mirrored) Rlgl.SetCullFace(CullFront);
        }
        Rlgl.EnableDepthMask();
    }

    private static void DrawEffects(World world, CameraPose pose)
    {
        var particles = world.FindSystem<ParticleSimulation>();
        var trails = world.FindSystem<TrailRecorder>();
        if ((particles == null || particles.Emitters.Count == 0) && (trails == null || trails.Trails.Count == 0)) return;
        Vector3 right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (trails != null)
        {
            double now = world.Clock.TimeD;
            var list = trails.Trails;
            for (int i = 0; i < list.Count; i++) DrawTrail(list[i], pose.Position, now);
        }
        if (particles != null)
        {
            var emitters = particles.Emitters;
            for (int i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (e.ParticleCount == 0) continue;
                if (e.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
                DrawParticles(e, right, up);
                if (e.Additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Particles are small hexagons facing the camera: rounder than squares for the same few triangles.
    private static void DrawParticles(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        Span<Vector3> ring = stackalloc Vector3[6];
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.PI / 3f * k;
            ring[k] = right * MathF.Cos(a) + up * MathF.Sin(a);
        }
        Rlgl.Begin(RlTriangles);
        foreach (ref readonly var p in e.Particles)
        {
            Color c = e.ColorAt(p.LifeFraction);
            if (c.A <= 0.004f) continue;
            float s = e.SizeAt(p) * 0.5f;
            Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
            for (int k = 0; k < 6; k++)
            {
                Vector3 a = p.Position + ring[k] * s, b = p.Position + ring[(k + 1) % 6] * s;
                Rlgl.Vertex3f(p.Position.X, p.Position.Y, p.Position.Z);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
        }
        Rlgl.End();
    }

    private static void DrawTrail(TrailRenderer t, Vector3 eye, double now)
    {
        int n = t.PointCount;
        if (n < 1) return;
        Vector3 head = t.Transform.Position;
        int total = n + 1;
        Rlgl.Begin(RlTriangles);
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (int i = 0; i < total; i++)
        {
            Vector3 p = i < n ? t.GetPoint(i) : head;
            Vector3 next = i + 1 < n ? t.GetPoint(i + 1) : head;
            Vector3 prev = i > 0 ? (i - 1 < n ? t.GetPoint(i - 1) : head) : p;
            Vector3 along = Maths.NormalizeSafe(next - prev);
            if (along == Vector3.Zero) along = Vector3.UnitZ;
            Vector3 side = Maths.NormalizeSafe(Vector3.Cross(along, eye - p));
            float age = i < n ? t.GetPointAge(i, now) : 0f;
            float w = Maths.LerpUnclamped(t.StartWidth, t.EndWidth, age) * 0.5f;
            Color c = Color.Lerp(t.StartColor, t.EndColor, age);
            Vector3 l = p - side * w, r = p + side * w;
            if (i > 0)
            {
                Quad(prevL, prevR, r, l, prevC, c);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cc)
    {
        V(a, ca); V(b, ca); V(c, cc);
        V(a, ca); V(c, cc); V(d, cc);
    }

    private static void V(Vector3 p, Color c)
    {
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLabels(RenderRegistry registry, CameraPose pose, int width, int height)
    {
        var labels = registry.Labels;
        if (labels.Count == 0) return;
        var viewport = new Vector2(width, height);
        float tanHalf = MathF.Tan(pose.FieldOfView * 0.5f * Maths.Deg2Rad);
        Font font = LabelFont ?? GetFontDefault();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0) continue;
            Vector3 s = CameraBrain.Project(pose, label.WorldPosition, viewport);
            if (s.Z <= 0.05f) continue;
            float px = label.Size * height / (2f * s.Z * tanHalf);
            if (px < 4f) continue;
            var text = TextOf(label, font);
            float spacing = px / 10f;
            Vector2 size = text.SizeAt100 * (px / 100f);
            var at = new Vector2(s.X - size.X * 0.5f, s.Y - size.Y * 0.5f);
            Color c = label.Color;
            fixed (byte* bytes = text.Utf8)
            {
                float shadow = MathF.Max(1f, px / 16f);
                DrawTextEx(font, (sbyte*)bytes, at + new Vector2(shadow, shadow), px, spacing, new RlColor((byte)0, (byte)0, (byte)0, (byte)(Color.ToByte(c.A) / 2)));
                DrawTextEx(font, (sbyte*)bytes, at, px, spacing, ToRl(c));
            }
        }
        if (_labelText.Count > labels.Count * 2 + 16) PruneLabels(labels);
    }

    private LabelText TextOf(WorldLabel label, Font font)
    {
        if (!_labelText.TryGetValue(label, out var t)) _labelText[label] = t = new LabelText();
        if (t.Version == label.TextVersion && t.Font.Texture.Id == font.Texture.Id) return t;
        int n = Encoding.UTF8.GetByteCount(label.Text);
        t.Utf8 = new byte[n + 1];
        Encoding.UTF8.GetBytes(label.Text, t.Utf8);
        t.Version = label.TextVersion;
        t.Font = font;
        fixed (byte* bytes = t.Utf8) t.SizeAt100 = MeasureTextEx(font, (sbyte*)bytes, 100f, 10f);
        return t;
    }

    private void PruneLabels(IReadOnlyList<WorldLabel> live)
    {
        var keep = new HashSet<WorldLabel>(live, ReferenceEqualityComparer.Instance);
        foreach (var k in _labelText.Keys.ToArray()) if (!keep.Contains(k)) _labelText.Remove(k);
    }

    public static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _meshes.Dispose();
        _plain.Unload();
        _unfogged.Unload();
        _effects.Unload();
    }
}
