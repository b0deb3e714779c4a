using System.Numerics;
using Raylib_cs;
using Stacktown.Engine;
using EngineColor = Stacktown.Engine.Color;
using EngineMesh = Stacktown.Engine.Mesh;
using RayColor = Raylib_cs.Color;
using RayMesh = Raylib_cs.Mesh;

namespace Stacktown.Desktop;

/// <summary>
/// Draws the engine's renderers with one directional light and an ambient fill, flat colours, and a
/// blob shadow under objects that ask for one. The engine's world is left-handed (+X right looking
/// along +Z); the window's is right-handed, so everything is mirrored on X on the way in.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A soft sky term keeps faces turned away from the sun readable.
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = base.rgb * (ambient * (0.75 + 0.25 * sky) + lightColor * diffuse);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly Dictionary<EngineMesh, GpuMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<MeshRenderer> shadows = new();
    private readonly Shader shader;
    private readonly int lightDirLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int unlitLoc;
    private Material material;
    private readonly EngineMesh disc;
    private readonly ParticleRenderer particles = new();

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        disc = Primitives.Cylinder(0.5f, 0.01f, 20, "BlobShadow");
    }

    /// <summary>Draw calls the last frame submitted.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the last frame submitted.</summary>
    public int Triangles { get; private set; }

    public void Draw(GameHost host)
    {
        DrawCalls = 0;
        Triangles = 0;
        var camera = Stacktown.Engine.Camera.Main;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var sky = camera?.Background ?? new EngineColor(0.36f, 0.7f, 0.92f);
        var horizon = camera?.Horizon ?? new EngineColor(0.62f, 0.85f, 0.96f);
        Raylib.ClearBackground(ToRay(horizon));
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToRay(sky), ToRay(horizon));
        if (camera == null)
        {
            return;
        }

        var t = camera.Transform;

        // The desktop has no vibration motor: a haptic pulse shows as a tiny punch of the view instead.
        var punch = host.TryGetService<Haptics>()?.ScreenPunchOffset ?? Vector3.Zero;
        var eye = t.Position + punch;
        var cam3 = new Camera3D
        {
            Position = Mirror(eye),
            Target = Mirror(eye + t.Forward),
            Up = Mirror(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        SetLight(host);
        Raylib.BeginMode3D(cam3);
        Rlgl.DisableBackfaceCulling();

        transparent.Clear();
        shadows.Clear();
        var renderers = RenderList.Of(host).Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Mesh == null || r.Mesh.VertexCount == 0)
            {
                continue;
            }

            if (r.BlobShadow)
            {
                shadows.Add(r);
            }

            if (r.Color.a < 0.999f)
            {
                transparent.Add(r);
                continue;
            }

            DrawRenderer(r);
        }

        // Blob shadows and see-through objects go last so what lies behind them is already drawn.
        Rlgl.DisableDepthMask();
        foreach (var r in shadows)
        {
            var p = r.Transform.Position;
            var radius = r.BlobShadowRadius * 2f;
            var height = MathF.Max(0f, p.Y);
            var fade = MathF.Max(0.15f, 0.45f - height * 0.05f);
            var model = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(p.X, 0.02f, p.Z);
            DrawMesh(disc, model, new EngineColor(0.05f, 0.1f, 0.05f, fade), unlit: true);
        }

        foreach (var r in transparent)
        {
            DrawRenderer(r);
        }

        Rlgl.EnableDepthMask();

        var lines = LineBatch.Of(host);
        if (lines.Count > 0)
        {
            foreach (var (from, to, color) in lines.All)
            {
                Raylib.DrawLine3D(Mirror(from), Mirror(to), ToRay(color));
            }
        }

        particles.Draw(host);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values)
        {
            gpu.Unload();
        }

        uploaded.Clear();
        Raylib.UnloadShader(shader);
    }

    private void DrawRenderer(MeshRenderer r) => DrawMesh(r.Mesh!, r.Transform.LocalToWorld, r.Color, r.Unlit);

    private void DrawMesh(EngineMesh mesh, Matrix4x4 world, EngineColor color, bool unlit)
    {
        var gpu = Upload(mesh);
        if (gpu == null)
        {
            return;
        }

        var unlitValue = unlit ? 1f : 0f;
        Raylib.SetShaderValue(shader, unlitLoc, unlitValue, ShaderUniformDataType.Float);
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(color);
        }

        // Raylib multiplies column vectors, the engine row vectors: hand it the transpose.
        Raylib.DrawMesh(gpu.Mesh, material, Matrix4x4.Transpose(world * mirror));
        DrawCalls++;
        Triangles += gpu.Mesh.TriangleCount;
    }

    private void SetLight(GameHost host)
    {
        var light = host.Scenes.FindObjectOfType<Light>();
        var dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.4f));
        var lightColor = light != null ? light.Color * light.Intensity : EngineColor.White;
        var ambient = light?.Ambient ?? new EngineColor(0.45f, 0.48f, 0.55f);
        var mirrored = Mirror(dir);
        Raylib.SetShaderValue(shader, lightDirLoc, mirrored, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColorLoc, new Vector3(lightColor.r, lightColor.g, lightColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
    }

    private GpuMesh? Upload(EngineMesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                return gpu;
            }

            if (gpu.CanUpdateInPlace(mesh))
            {
                gpu.Update(mesh);
                return gpu;
            }

            gpu.Unload();
            uploaded.Remove(mesh);
        }

        gpu = GpuMesh.Create(mesh);
        if (gpu != null)
        {
            uploaded[mesh] = gpu;
        }

        return gpu;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <summary>A mesh on the GPU. Meshes with more vertices than 16-bit indices reach are drawn unindexed.</summary>
    private sealed class GpuMesh
    {
        private GpuMesh(RayMesh mesh, int version, int vertexCount, bool indexed)
        {
            Mesh = mesh;
            Version = version;
            VertexCount = vertexCount;
            Indexed = indexed;
        }

        public RayMesh Mesh;
        public int Version { get; private set; }
        public int VertexCount { get; }
        public bool Indexed { get; }

        public static GpuMesh? Create(EngineMesh source)
        {
            var indexed = source.VertexCount <= ushort.MaxValue;
            var vertexCount = indexed ? source.VertexCount : source.Triangles.Length;
            if (vertexCount == 0 || source.Triangles.Length < 3)
            {
                return null;
            }

            var mesh = new RayMesh(vertexCount, source.Triangles.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            if (indexed)
            {
                mesh.AllocIndices();
            }

            var gpu = new GpuMesh(mesh, source.Version, vertexCount, indexed);
            gpu.Fill(source);
            Raylib.UploadMesh(ref gpu.Mesh, source.IsDynamic);
            return gpu;
        }

        public bool CanUpdateInPlace(EngineMesh source) =>
            source.IsDynamic && Indexed && source.VertexCount == VertexCount && source.Triangles.Length / 3 == Mesh.TriangleCount;

        public void Update(EngineMesh source)
        {
            Fill(source);
            unsafe
            {
                Raylib.UpdateMeshBuffer(Mesh, 0, Mesh.Vertices, VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(Mesh, 2, Mesh.Normals, VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(Mesh, 3, Mesh.Colors, VertexCount * 4, 0);
            }

            Version = source.Version;
        }

        public void Unload() => Raylib.UnloadMesh(Mesh);

        private void Fill(EngineMesh source)
        {
            var verts = Mesh.VerticesAs<Vector3>();
            var norms = Mesh.NormalsAs<Vector3>();
            var cols = Mesh.ColorsAs<RayColor>();
            var hasNormals = source.Normals.Length == source.VertexCount;
            var hasColors = source.Colors.Length == source.VertexCount;
            if (Indexed)
            {
                for (var i = 0; i < source.VertexCount; i++)
                {
                    verts[i] = source.Vertices[i];
                    norms[i] = hasNormals ? source.Normals[i] : Vector3.UnitY;
                    cols[i] = hasColors ? ToRay(source.Colors[i]) : new RayColor(255, 255, 255, 255);
                }

                var idx = Mesh.IndicesAs<ushort>();
                for (var i = 0; i < source.Triangles.Length; i++)
                {
                    idx[i] = (ushort)source.Triangles[i];
                }
            }
            else
            {
                for (var i = 0; i < source.Triangles.Length; i++)
                {
                    var v = source.Triangles[i];
                    verts[i] = source.Vertices[v];
                    norms[i] = hasNormals ? source.Normals[v] : Vector3.UnitY;
                    cols[i] = hasColors ? ToRay(source.Colors[v]) : new RayColor(255, 255, 255, 255);
                }
            }
        }
    }
}
