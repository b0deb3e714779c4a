using System.Numerics;
using Raylib_cs;
using Stacktown.Engine;
using EngineColor = Stacktown.Engine.Color;
using EngineMesh = Stacktown.Engine.Mesh;
using RayColor = Raylib_cs.Color;
using RayMesh = Raylib_cs.Mesh;

namespace Stacktown.Desktop;

/// <summary>
/// Submits the engine's draw list (merged, instanced and single meshes, then see-through ones) with one
/// directional light and an ambient fill. The engine's world is left-handed (+X right looking along +Z);
/// the window's is right-handed, so everything is mirrored on X on the way in.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Lighting is worked out per vertex: the faces are flat, so it looks the same as per pixel, and a
    // software renderer spends its time on pixels.
    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform float shadowPass;
        vec4 shade(vec4 base, vec3 n)
        {
            if (shadowPass > 0.5)
            {
                return colDiffuse;
            }

            float diffuse = max(dot(n, -lightDir), 0.0);
            // A soft sky term keeps faces turned away from the sun readable.
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = base.rgb * (ambient * (0.75 + 0.25 * sky) + lightColor * diffuse);
            return vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        """ + Lighting + """
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = shade(vertexColor * colDiffuse, n);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instances carry their colour in the matrix's unused bottom row: packed RGB bytes and alpha.
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        """ + Lighting + """
        void main()
        {
            mat4 m = instanceTransform;
            float code = m[0][3];
            float alpha = m[1][3];
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec3 rgb = vec3(floor(code / 65536.0), mod(floor(code / 256.0), 256.0), mod(code, 256.0)) / 255.0;
            fragColor = shade(vertexColor * vec4(rgb, alpha) * colDiffuse, normalize(mat3(m) * vertexNormal));
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    internal const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Applied after an item's world matrix. It reverses the winding of every triangle, which is
    /// why Draw culls the opposite side from raylib's default.
    /// </summary>
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1, 1, 1);

    // How far below the horizon the sky is drawn: the water's far edge lies higher than this from any camera
    // height in play, so below it only the water (or the clear colour, the horizon's) can show.
    private const float SkyMargin = 10f * MathF.PI / 180f;

    // Just above the grass, the plots and the pads, so the shadows lie on all of them.
    private const float ShadowHeight = 0.07f;
    /// <summary>
    /// Alpha 70 of 255 darkens the ground by roughly a quarter; the stencil keeps overlapping
    /// shadows from adding up.
    /// </summary>
    private static readonly RayColor shadowColor = new(20, 40, 25, 70);

    private readonly Dictionary<EngineMesh, GpuMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private readonly Lit lit;
    private readonly Lit instanced;
    private Matrix4x4[] instanceBuffer = new Matrix4x4[1024];
    private Vector3 lightDirection = Light.FallbackDirection;
    private int frame;
    private int sinceHandedOver;
    private Light? light;

    public SceneRenderer()
    {
        lit = new Lit(Raylib.LoadShaderFromMemory(VertexShader, FragmentShader));
        var shader = Raylib.LoadShaderFromMemory(InstancedVertexShader, FragmentShader);
        unsafe
        {
            // DrawMeshInstanced takes the location of the per-instance matrix from this slot. The
            // name must match the attribute in InstancedVertexShader. Locs is a pointer, so the
            // write also reaches the copy of the struct that Lit keeps.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        instanced = new Lit(shader);
    }

    /// <summary>Whether things standing on the ground cast shadows (a second, flattened pass of them).</summary>
    public bool Shadows { get; set; }

    /// <summary>
    /// What a software renderer is handed at a time: it rasterizes on its own threads only what it has been
    /// handed, so without this they wait until the whole scene is submitted and this thread then waits for them.
    /// </summary>
    public const int SoftwareChunkTriangles = 2500;

    /// <summary>Triangles after which what was submitted goes to the renderer at once (0: all at the frame's end).</summary>
    public int ChunkTriangles { get; set; }

    /// <summary>Draw calls the last frame submitted.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the last frame submitted.</summary>
    public int Triangles { get; private set; }

    public void Draw(GameHost host)
    {
        DrawCalls = 0;
        Triangles = 0;
        sinceHandedOver = 0;
        frame++;
        var camera = Stacktown.Engine.Camera.Main;
        var sky = camera?.Background ?? new EngineColor(0.36f, 0.7f, 0.92f);
        var horizon = camera?.Horizon ?? new EngineColor(0.62f, 0.85f, 0.96f);
        Raylib.ClearBackground(ToRay(horizon));
        if (Shadows)
        {
            GlNative.ClearStencil();
        }

        // The clearing is handed over first: a software renderer clears on its threads while this one builds the draw list.
        if (ChunkTriangles > 0)
        {
            GlNative.Flush();
        }

        if (camera == null)
        {
            DrawSky(sky, horizon, -1f);
            Rlgl.DisableDepthTest();
            return;
        }

        var list = DrawList.Of(host);
        list.Build(camera, host.Time.DeltaTime);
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
        // Mirroring on X turns the engine's outward faces clockwise: those are the ones to keep.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (ref readonly var item in list.Opaque)
        {
            Submit(list, item, shadowMatrix: null);
        }

        DrawSky(sky, horizon, SkyFrom(camera));
        if (Shadows)
        {
            DrawShadows(list);
        }

        // See-through things go last, farthest first, so what lies behind them is already drawn. A faded
        // occluder first lays down its depth alone, so only its nearest surface shows, once.
        Rlgl.DrawRenderBatchActive();
        foreach (ref readonly var item in list.Transparent)
        {
            if (item.Faded)
            {
                Rlgl.ColorMask(false, false, false, false);
                Submit(list, item, shadowMatrix: null);
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableDepthMask();
                Submit(list, item, shadowMatrix: null);
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
                Submit(list, item, shadowMatrix: null);
                Rlgl.EnableDepthMask();
            }
        }

        var lines = LineBatch.Of(host);
        if (lines.Count > 0)
        {
            foreach (var (from, to, color) in lines.All)
            {
                Raylib.DrawLine3D(Mirror(from), Mirror(to), ToRay(color));
            }

            DrawCalls++;
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        if (frame % 300 == 0)
        {
            DropUnused();
        }
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values)
        {
            gpu.Unload();
        }

        uploaded.Clear();
        Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(instanced.Shader);
    }

    /// <summary>Draws an item, or with <paramref name="shadowMatrix"/> its shadow flattened onto the ground in the shadow colour.</summary>
    private void Submit(DrawList list, in DrawItem item, Matrix4x4? shadowMatrix)
    {
        var gpu = Upload(item.Mesh);
        if (gpu == null)
        {
            return;
        }

        gpu.LastUsed = frame;
        DrawCalls++;
        Triangles += item.Triangles;
        if (item.Kind == DrawItemKind.Instanced)
        {
            SubmitInstanced(list, item, gpu, shadowMatrix);
        }
        else
        {
            SubmitSingle(item, gpu, shadowMatrix);
        }

        sinceHandedOver += item.Triangles;
        if (ChunkTriangles > 0 && sinceHandedOver >= ChunkTriangles)
        {
            sinceHandedOver = 0;
            GlNative.Flush();
        }
    }

    private void SubmitSingle(in DrawItem item, GpuMesh gpu, Matrix4x4? shadowMatrix)
    {
        Raylib.SetShaderValue(lit.Shader, lit.UnlitLoc, item.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        var material = lit.Material;
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = shadowMatrix != null ? shadowColor : ToRay(item.Color);
        }

        // Raylib multiplies column vectors, the engine row vectors: hand it the transpose.
        var world = shadowMatrix is { } s ? item.World * s : item.World;
        Raylib.DrawMesh(gpu.Drawn(item.Mesh), material, Matrix4x4.Transpose(world * mirror));
    }

    /// <summary>
    /// Planar shadows: every item standing on the ground drawn once more, flattened along the sun onto a plane
    /// just above the grass, darkening each pixel once (the stencil counts it) wherever nothing stands nearer.
    /// </summary>
    private void DrawShadows(DrawList list)
    {
        var d = lightDirection;
        if (d.Y > -0.2f)
        {
            return;
        }

        var kx = d.X / d.Y;
        var kz = d.Z / d.Y;
        var flatten = new Matrix4x4(
            1, 0, 0, 0,
            -kx, 0, -kz, 0,
            0, 0, 1, 0,
            kx * ShadowHeight, ShadowHeight, kz * ShadowHeight, 1);
        Rlgl.DrawRenderBatchActive();
        GlNative.Enable(GlNative.StencilTest);
        GlNative.StencilFunc(GlNative.Equal, 0, 0xFF);
        GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Incr);
        Rlgl.DisableDepthMask();
        lit.SetShadowPass(true);
        instanced.SetShadowPass(true);
        foreach (ref readonly var item in list.Opaque)
        {
            if (item.CastsShadow)
            {
                Submit(list, item.AsShadow(), flatten);
            }
        }

        foreach (ref readonly var item in list.ShadowOnly)
        {
            Submit(list, item, flatten);
        }

        lit.SetShadowPass(false);
        instanced.SetShadowPass(false);
        GlNative.Disable(GlNative.StencilTest);
        Rlgl.EnableDepthMask();
    }

    private void SubmitInstanced(DrawList list, in DrawItem item, GpuMesh gpu, Matrix4x4? shadowMatrix)
    {
        if (instanceBuffer.Length < item.InstanceCount)
        {
            instanceBuffer = new Matrix4x4[Math.Max(item.InstanceCount, instanceBuffer.Length * 2)];
        }

        var worlds = list.InstanceWorlds.Slice(item.FirstInstance, item.InstanceCount);
        var colors = list.InstanceColors.Slice(item.FirstInstance, item.InstanceCount);
        for (var i = 0; i < worlds.Length; i++)
        {
            var world = shadowMatrix is { } s ? worlds[i] * s : worlds[i];
            var m = Matrix4x4.Transpose(world * mirror);
            var c = ToRay(colors[i]);
            m.M41 = c.R * 65536f + c.G * 256f + c.B;
            m.M42 = colors[i].a;
            m.M43 = 0f;
            instanceBuffer[i] = m;
        }

        Raylib.SetShaderValue(instanced.Shader, instanced.UnlitLoc, item.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        var material = instanced.Material;
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = shadowMatrix != null ? shadowColor : new RayColor(255, 255, 255, 255);
            fixed (Matrix4x4* transforms = instanceBuffer)
            {
                Raylib.DrawMeshInstanced(gpu.Drawn(item.Mesh), material, transforms, item.InstanceCount);
            }
        }
    }

    private void DropUnused()
    {
        // Merged meshes are replaced when the world changes: free the ones no frame draws any more.
        stale.Clear();
        foreach (var (mesh, gpu) in uploaded)
        {
            // A mesh last drawn in frame 100 survives the check at 300, being 200 frames old, and
            // is freed at 600.
            if (frame - gpu.LastUsed > 300)
            {
                stale.Add(mesh);
            }
        }

        foreach (var mesh in stale)
        {
            uploaded[mesh].Unload();
            uploaded.Remove(mesh);
        }

        // Lets go of the meshes, so this list does not keep them in memory until the next check.
        stale.Clear();
    }

    /// <summary>
    /// The lowest row of the view (in its −1…1 height) where the sky can show: a little below the horizon, as
    /// far down as the water's far edge lies. Above 1 the sky is out of view; −1 when it cannot be told.
    /// </summary>
    private static float SkyFrom(Stacktown.Engine.Camera camera)
    {
        var t = camera.Transform;
        var level = new Vector3(t.Forward.X, 0, t.Forward.Z);
        if (level.LengthSquared() < 1e-6f)
        {
            return -1f;
        }

        var below = Vector3.Normalize(level) * MathF.Cos(SkyMargin) - Vector3.UnitY * MathF.Sin(SkyMargin);
        var ahead = Vector3.Dot(below, t.Forward);
        if (ahead <= 1e-3f)
        {
            return -1f;
        }

        return Vector3.Dot(below, t.Up) / ahead / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
    }

    /// <summary>
    /// The sky's gradient from the row <paramref name="from"/> (−1 the bottom of the view, 1 its top) up, with the
    /// colours the whole view's gradient has there, at the far end of the depth range and after the opaque
    /// items: only pixels nothing covers are filled, and none at all while the camera looks down on the islands.
    /// </summary>
    private void DrawSky(EngineColor sky, EngineColor horizon, float from)
    {
        const float far = 0.99999f;
        if (from >= 1f)
        {
            return;
        }

        from = MathF.Max(-1f, from);
        Rlgl.DrawRenderBatchActive();
        var modelview = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        var top = ToRay(sky);
        var bottom = ToRay(EngineColor.Lerp(sky, horizon, (1f - from) * 0.5f));
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1, 1, far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1, from, far);
        Rlgl.Vertex3f(1, from, far);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        DrawCalls++;
    }

    private void SetLight(GameHost host)
    {
        // Looked up again only when the scene it stood in is gone.
        if (light == null || !Component.IsLive(light))
        {
            light = host.Scenes.FindObjectOfType<Light>();
        }

        var dir = light != null ? Vector3.Normalize(light.Direction) : Light.FallbackDirection;
        var lightColor = light != null ? light.Color * light.Intensity : EngineColor.White;
        var ambient = light?.Ambient ?? new EngineColor(0.45f, 0.48f, 0.55f);
        lightDirection = dir;
        lit.SetLight(Mirror(dir), lightColor, ambient);
        instanced.SetLight(Mirror(dir), lightColor, ambient);
    }

    /// <summary>
    /// Returns the cached copy if its version matches, refills it if the shape of the data is the
    /// same, and otherwise frees it and builds a new one.
    /// </summary>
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
        // An empty mesh is not cached, so it is tried again at each Submit and appears once it has
        // triangles.
        if (gpu != null)
        {
            uploaded[mesh] = gpu;
        }

        return gpu;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, so 0.5 becomes 128; values outside 0 to 1 are
    /// clamped.
    /// </summary>
    private static RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <summary>A lit shader with its material and the uniforms set from the scene's light.</summary>
    private sealed class Lit
    {
        private readonly int lightDirLoc;
        private readonly int lightColorLoc;
        private readonly int ambientLoc;
        private readonly int shadowPassLoc;

        public Lit(Shader shader)
        {
            Shader = shader;
            lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
            lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
            ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
            UnlitLoc = Raylib.GetShaderLocation(shader, "unlit");
            shadowPassLoc = Raylib.GetShaderLocation(shader, "shadowPass");
            // Each Lit has its own material, so a colour set for single meshes does not leak into
            // instanced ones.
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public Shader Shader { get; }
        /// <summary>
        /// A field and not a property, because Material is a struct and its Shader is assigned in
        /// place.
        /// </summary>
        public Material Material;
        public int UnlitLoc { get; }

        /// <summary>
        /// The value stays in the shader until it is set again, so every switch on needs its switch
        /// off.
        /// </summary>
        public void SetShadowPass(bool on) => Raylib.SetShaderValue(Shader, shadowPassLoc, on ? 1f : 0f, ShaderUniformDataType.Float);

        public void SetLight(Vector3 direction, EngineColor color, EngineColor ambient)
        {
            Raylib.SetShaderValue(Shader, lightDirLoc, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightColorLoc, new Vector3(color.r, color.g, color.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambientLoc, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        }
    }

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

        /// <summary>
        /// A field, so that UploadMesh can write the buffer ids into it by reference.
        /// </summary>
        public RayMesh Mesh;
        public int Version { get; private set; }
        public int LastUsed { get; set; }
        public int VertexCount { get; }
        public bool Indexed { get; }

        public static GpuMesh? Create(EngineMesh source)
        {
            // With at most 65535 vertices the highest index is 65534, which fits 16 bits. A larger
            // mesh gets one vertex per triangle corner: 70000 vertices in 100000 triangles become
            // 300000.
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
            // The arrays must be filled before the upload, which copies them to the GPU. They stay
            // allocated afterwards, so Update can refill them.
            gpu.Fill(source);
            Raylib.UploadMesh(ref gpu.Mesh, source.IsDynamic);
            return gpu;
        }

        /// <summary>
        /// The buffers keep their size, so the vertex and triangle counts must match. Static and
        /// unindexed meshes are rebuilt instead.
        /// </summary>
        public bool CanUpdateInPlace(EngineMesh source) =>
            source.IsDynamic && Indexed && source.VertexCount == VertexCount && source.Triangles.Length / 3 == Mesh.TriangleCount;

        public void Update(EngineMesh source)
        {
            Fill(source);
            unsafe
            {
                // Raylib's buffer slots are 0 for positions, 2 for normals and 3 for colours.
                // Sizes are in bytes: three floats for each position and normal, four bytes for
                // each colour.
                Raylib.UpdateMeshBuffer(Mesh, 0, Mesh.Vertices, VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(Mesh, 2, Mesh.Normals, VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(Mesh, 3, Mesh.Colors, VertexCount * 4, 0);
            }

            // Marks the copy as current, so Upload returns it at once until the mesh changes
            // again.
            Version = source.Version;
        }

        public void Unload() => Raylib.UnloadMesh(Mesh);

        /// <summary>The mesh as one draw submits it: only the drawn part of one that fills up over time.</summary>
        public RayMesh Drawn(EngineMesh source)
        {
            if (source.DrawnTriangles == null)
            {
                return Mesh;
            }

            // Drawn without indices, the first triangles are the first vertices, three each.
            var part = Mesh;
            part.TriangleCount = source.DrawnTriangleCount;
            if (!Indexed)
            {
                part.VertexCount = source.DrawnTriangleCount * 3;
            }

            return part;
        }

        private void Fill(EngineMesh source)
        {
            var verts = Mesh.VerticesAs<Vector3>();
            var norms = Mesh.NormalsAs<Vector3>();
            var cols = Mesh.ColorsAs<RayColor>();
            // Normals and colours count only when there is one per vertex; otherwise every vertex
            // points up or is white.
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
                    // The cast loses nothing, because Create chooses indices only for meshes small
                    // enough for them.
                    idx[i] = (ushort)source.Triangles[i];
                }
            }
            else
            {
                for (var i = 0; i < source.Triangles.Length; i++)
                {
                    // Each corner looks up its source vertex and gets a copy of it, so the order
                    // of the vertices replaces the index list.
                    var v = source.Triangles[i];
                    verts[i] = source.Vertices[v];
                    norms[i] = hasNormals ? source.Normals[v] : Vector3.UnitY;
                    cols[i] = hasColors ? ToRay(source.Colors[v]) : new RayColor(255, 255, 255, 255);
                }
            }
        }
    }
}
