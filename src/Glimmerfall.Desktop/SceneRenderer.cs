/*
 * Draws the scene's meshes through raylib before the interface is drawn, replacing the library's
 * matrices, depth and blend state for the duration and putting usable 2D state back afterwards.
 * Draw is the way in: it has Prepare compile the shader on first use, sets the camera matrices,
 * sends the lights and then submits the list's items in order. Uploaded geometry is remembered on
 * the mesh itself through a GpuMesh handle, which also records failure, so a mesh is tried once
 * per renderer. Dispose releases those handles and the material, and the calls need raylib's
 * graphics context to be open.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Raylib_cs;
using Color = Glimmerfall.Engine.Core.Color;
using Mesh = Glimmerfall.Engine.Graphics.Mesh;

namespace Glimmerfall.Desktop;

/// <summary>
/// Draws the 3D scene of a frame under the interface: the meshes of the scene draw list through the perspective
/// camera, lit by the sun (the first directional light), up to <see cref="MaxPointLights"/> point lights and the
/// camera's ambient light, faded into the background with distance. Materials choose their blend factors and
/// whether they write depth; meshes are uploaded on first use.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The fragment shader repeats this number as a literal 4 in its array sizes and its loop, so
    /// both must change together.
    /// </summary>
    public const int MaxPointLights = 4;

    const int GlFuncAdd = 0x8006;

    /// <summary>
    /// The attribute and matrix names are raylib's standard ones, which it finds and fills by
    /// itself; renaming one would cut that link. That is why Prepare doesn't look them up.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A point light fades with the square of its remaining reach: at half its range, reach is 0.5
    /// and the light gives a quarter. Only the sun makes a highlight. Unlit items skip the lighting
    /// but still take fog, which at density 0.012 and distance 100 is 1 - exp(-1.2), about 70
    /// percent background. Fog leaves alpha alone.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform int pointCount;
        uniform vec3 pointPositions[4];
        uniform vec3 pointColors[4];
        uniform float pointRanges[4];
        uniform int unlit;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            vec3 colour = base;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toSun = -sunDirection;
                float diffuse = max(dot(n, toSun), 0.0);
                vec3 toEye = normalize(viewPosition - fragPosition);
                float shine = diffuse > 0.0 ? pow(max(dot(n, normalize(toSun + toEye)), 0.0), 24.0) * 0.18 : 0.0;
                // The sky lights what faces up a little more than what faces down.
                vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * diffuse;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPositions[i] - fragPosition;
                    float dist = length(d);
                    float reach = clamp(1.0 - dist / pointRanges[i], 0.0, 1.0);
                    light += pointColors[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * reach * reach;
                }
                colour = base * light + sunColor * shine;
            }
            float fog = clamp(1.0 - exp(-fogDensity * length(viewPosition - fragPosition)), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog), colDiffuse.a);
        }
        """;

    readonly ILog log;
    /// <summary>
    /// Holds failed meshes too, since Upload adds a mesh before checking it; Dispose goes through
    /// this list to clear their handles.
    /// </summary>
    readonly List<Mesh> uploaded = new();
    /// <summary>
    /// These three arrays are refilled in place each frame. Entries past the current count keep old
    /// values, which the shader doesn't read because it stops at pointCount.
    /// </summary>
    readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    readonly float[] pointRanges = new float[MaxPointLights];
    Shader shader;
    Raylib_cs.Material material;
    bool ready;
    /// <summary>
    /// Set once when compiling fails and not cleared again, so later frames skip the scene without
    /// compiling or logging again.
    /// </summary>
    bool failed;
    int sunDirection, sunColor, ambient, viewPosition, pointCount, pointPositionsAt, pointColorsAt, pointRangesAt;
    int unlit, fogColor, fogDensity;

    public SceneRenderer(ILog log) => this.log = log;

    /// <summary>How much of the background colour the air lays over what is far away, per world unit.</summary>
    public float FogDensity { get; set; } = 0.012f;

    /// <summary>How many meshes are on the graphics card.</summary>
    public int UploadedCount => uploaded.Count;

    public void Draw(SceneDrawList list, int screenWidth, int screenHeight)
    {
        var camera = list.Camera;
        // Leaving here comes before the clear, so without a camera or a working shader the frame
        // keeps what it already holds.
        if (camera == null || !Prepare()) return;
        // The same opaque colour clears the screen and feeds the fog, so distant meshes melt into
        // the background without an edge.
        var background = camera.BackgroundColor with { a = 1f };
        // Raylib queues its 2D drawing. Flushing it first keeps queued shapes from being drawn
        // later with the scene's matrices and over its clear.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToRaylib(background));

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // The scene's space looks along +z with +x to the right; the graphics card's looks along −z.
        var view = camera.WorldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip)));
        LoadModelview(view);
        SetLights(list, camera, background);
        Rlgl.EnableDepthTest();
        try
        {
            var items = list.Items;
            // Nothing is sorted here: blended items mix with whatever earlier items left, so the
            // list's order decides the result.
            for (int i = 0; i < items.Count; i++) DrawMesh(items[i]);
        }
        finally
        {
            // Runs even when a draw throws. The last item may have left depth writing off or
            // custom blending on, and the interface drawn next needs neither depth testing nor the
            // scene's matrices.
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            // Read back in the library's own layout, which is the transpose of a row-vector matrix.
            LoadModelview(Matrix4x4.Transpose(savedView));
        }
    }

    /// <summary>
    /// Makes a row-vector matrix the model-view matrix: its sixteen floats in memory order are the column-major
    /// array the graphics library takes.
    /// </summary>
    static unsafe void LoadModelview(Matrix4x4 rowVector)
    {
        // MultMatrixf multiplies into the current matrix, so the identity must be loaded first for
        // this to replace the matrix.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&rowVector);
    }

    /// <summary>The perspective projection of the graphics card, for row vectors.</summary>
    static Matrix4x4 Projection(float fieldOfView, float aspect, float near, float far)
    {
        // Near is kept above zero and far beyond near, because the depth terms divide by near -
        // far.
        near = MathF.Max(1e-4f, near);
        far = MathF.Max(near * 1.001f, far);
        // Dividing by 360 both halves the angle and turns degrees into radians: a field of view of
        // 60 gives 1 / tan(30°), about 1.73. The clamp keeps the tangent finite and above zero.
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        // Depth runs from -1 at the near plane to 1 at the far one. With near 1 and far 3 the
        // terms are -2 and -3: z = -1 gives (2 - 3) / 1 = -1, and z = -3 gives (6 - 3) / 3 = 1.
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    unsafe void DrawMesh(in MeshDraw item)
    {
        if (Upload(item.Mesh) is not { } gpu) return;
        if (item.Blended)
        {
            // The factors must be set before the mode, since choosing Custom is what applies them.
            Rlgl.SetBlendFactors(GlFactor(item.Source), GlFactor(item.Destination), GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else
        {
            // Also undoes the custom factors of an earlier item. Blending itself stays on, so a
            // colour with alpha below 1 still mixes here.
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        // Only writing is switched; the depth test stays on, so an item that writes no depth is
        // still hidden behind nearer ones.
        if (item.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Raylib.SetShaderValue(shader, unlit, item.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        // One material serves the whole scene, so its colour is overwritten before each draw;
        // raylib passes it to the shader as colDiffuse.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(item.Color);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(item.World));
    }

    void SetLights(SceneDrawList list, PerspectiveCamera camera, Color background)
    {
        // Stands in when the list has no directional light. Its colour is then black, so the
        // direction adds no light.
        var sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunLight = Vector3.Zero;
        int points = 0;
        bool sunFound = false;
        foreach (var light in list.Lights)
        {
            var c = new Vector3(light.Color.r, light.Color.g, light.Color.b);
            if (light.Kind == LightKind.Directional)
            {
                // Later directional lights are dropped, as are point lights once the arrays are
                // full; list order decides which ones count.
                if (sunFound) continue;
                sunFound = true;
                sun = light.Direction;
                sunLight = c;
            }
            else if (points < MaxPointLights)
            {
                pointPositions[points] = light.Position;
                pointColors[points] = c;
                // The shader divides by the range, so it must stay above zero.
                pointRanges[points] = MathF.Max(0.01f, light.Range);
                points++;
            }
        }

        var a = camera.AmbientColor;
        Raylib.SetShaderValue(shader, sunDirection, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, sunLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewPosition, camera.Node.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, pointCount, points, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, pointPositionsAt, pointPositions, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(shader, pointColorsAt, pointColors, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(shader, pointRangesAt, pointRanges, ShaderUniformDataType.Float, MaxPointLights);
        Raylib.SetShaderValue(shader, fogColor, new Vector3(background.r, background.g, background.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogDensity, FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Compiles the lighting shader the first time; false (logged once) where the graphics card refuses it.</summary>
    bool Prepare()
    {
        if (ready) return true;
        if (failed) return false;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib may hand back its default shader when compiling fails, so a nonzero id alone
        // doesn't prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            log.Error("The 3D lighting shader cannot be compiled; the 3D scene is not drawn.");
            return false;
        }

        // The strings must match the uniform names in FragmentShader exactly.
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        pointPositionsAt = Raylib.GetShaderLocation(shader, "pointPositions");
        pointColorsAt = Raylib.GetShaderLocation(shader, "pointColors");
        pointRangesAt = Raylib.GetShaderLocation(shader, "pointRanges");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        ready = true;
        return true;
    }

    /// <summary>The mesh on the graphics card, uploading it the first time; null when it cannot be.</summary>
    unsafe Raylib_cs.Mesh? Upload(Mesh mesh)
    {
        // A handle made by another renderer isn't used here; the mesh is uploaded afresh and gets
        // a new handle.
        if (mesh.HostHandle is GpuMesh handle && handle.Owner == this) return handle.Failed ? null : handle.Mesh;
        var made = new GpuMesh(this);
        // The handle is attached before anything can fail, so an empty or refused mesh is
        // remembered as failed and not retried or logged every frame.
        mesh.HostHandle = made;
        uploaded.Add(mesh);
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            made.Failed = true;
            return null;
        }

        var gpu = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        // These writes go through raw pointers with no bounds check: the buffers are sized from
        // VertexCount and TriangleCount, and there must be a normal for every vertex.
        for (int i = 0; i < vertices.Length; i++)
        {
            gpu.Vertices[i * 3] = vertices[i].X;
            gpu.Vertices[i * 3 + 1] = vertices[i].Y;
            gpu.Vertices[i * 3 + 2] = vertices[i].Z;
            gpu.Normals[i * 3] = normals[i].X;
            gpu.Normals[i * 3 + 1] = normals[i].Y;
            gpu.Normals[i * 3 + 2] = normals[i].Z;
        }

        var triangles = mesh.Triangles;
        for (int i = 0; i < triangles.Length; i++) gpu.Indices[i] = triangles[i];
        Raylib.UploadMesh(ref gpu, false);
        if (gpu.VaoId == 0)
        {
            log.Error($"Mesh '{mesh.Name}' cannot be uploaded; it is not drawn.");
            // Frees the arrays allocated above, which no handle refers to yet.
            Raylib.UnloadMesh(gpu);
            made.Failed = true;
            return null;
        }

        made.Mesh = gpu;
        return gpu;
    }

    /// <summary>
    /// The numbers are OpenGL's own blend constants; a factor not listed counts as One.
    /// </summary>
    static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        foreach (var mesh in uploaded)
        {
            // A mesh since taken over by another renderer is left alone. Clearing the handle lets
            // the mesh be uploaded again later.
            if (mesh.HostHandle is not GpuMesh handle || handle.Owner != this) continue;
            if (!handle.Failed) Raylib.UnloadMesh(handle.Mesh);
            mesh.HostHandle = null;
        }

        uploaded.Clear();
        if (ready)
        {
            // Unloading the material takes its maps and its shader with it.
            Raylib.UnloadMaterial(material);
            ready = false;
        }
    }

    sealed class GpuMesh
    {
        public GpuMesh(SceneRenderer owner) => Owner = owner;

        public SceneRenderer Owner { get; }

        public Raylib_cs.Mesh Mesh { get; set; }

        public bool Failed { get; set; }
    }
}
