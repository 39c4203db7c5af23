// The yardstick for the renderer benchmark: a plain raylib loop that draws the same scene as
// RenderBench (a floor, 200 textured boxes, 20 seven-part characters, a HUD bar and line) with raylib's
// own models and default shader, and prints its frame times.
// With "moving", the characters turn 3° a frame and the camera sways sideways, as the engine side does.
// Usage: BareRaylib [frames] [warmup] [font.ttf] [moving]
// Two more yardsticks for the real scenes: "floor [frames] [warmup] [capped]" only clears, shades one full-screen
// textured layer and presents (the least a frame can cost here), and "window" opens the window, presents one
// cleared frame and exits (the least a start-up can cost).
// "mission FILE [frames] [warmup] [capped] [best]" draws the triangles the game dumped from one mission frame
// (RenderBench writes them) as one mesh in one draw call with one texture, the light already in the vertex colours:
// at raylib's defaults (its own shader, blending on), or with "best" at the settings that cost least here (blending
// off, a shader that only textures and tints).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

if (args.Length > 0 && args[0] == "window") return Yardsticks.Window();
if (args.Length > 0 && args[0] == "mission") return Yardsticks.Mission(args[1], int.Parse(args[2]), int.Parse(args[3]), args.Contains("capped"), args.Contains("best"));
if (args.Length > 0 && args[0] == "floor") return Yardsticks.Floor(int.Parse(args[1]), int.Parse(args[2]), args.Length > 3 && args[3] == "capped");

int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
int warmup = args.Length > 1 ? int.Parse(args[1]) : 120;
string? fontFile = args.Length > 2 ? args[2] : null;
bool moving = args.Length > 3 && args[3] == "moving";

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(1280, 720, "BareRaylib");
SetTargetFPS(0);

var checkerImg = GenImageChecked(256, 256, 128, 128, Color.White, Color.LightGray);
var checker = LoadTextureFromImage(checkerImg);
UnloadImage(checkerImg);
GenTextureMipmaps(ref checker);
SetTextureFilter(checker, TextureFilter.Trilinear);
SetTextureWrap(checker, TextureWrap.Repeat);

Model Make(Mesh mesh)
{
    var m = LoadModelFromMesh(mesh);
    unsafe { m.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = checker; }
    return m;
}
var box = Make(GenMeshCube(1, 1, 1));
var sphere = Make(GenMeshSphere(0.5f, 16, 24));
var cylinder = Make(GenMeshCylinder(0.5f, 1f, 24));
var plane = Make(GenMeshPlane(60, 60, 8, 8));
var font = fontFile != null && File.Exists(fontFile) ? LoadFontEx(fontFile, 32, null, 0) : GetFontDefault();

var camera = new Camera3D(new Vector3(0, 9, -14), new Vector3(0, 0, 6), Vector3.UnitY, 60f, CameraProjection.Perspective);
var colours = new[] { new Color(200, 120, 90, 255), new Color(120, 170, 210, 255), new Color(220, 200, 120, 255), new Color(150, 200, 140, 255) };

var times = new double[frames];
var sw = new Stopwatch();
for (int f = -warmup; f < frames && !WindowShouldClose(); f++)
{
    if (moving)
    {
        // The engine's camera slides without turning: move the target with it.
        float sway = MathF.Sin((f + warmup) * 0.02f) * 3f;
        camera.Position = new Vector3(sway, 9, -14);
        camera.Target = new Vector3(sway, 0, 6);
    }
    sw.Restart();
    BeginDrawing();
    ClearBackground(new Color(143, 184, 222, 255));
    BeginMode3D(camera);
    DrawModel(plane, Vector3.Zero, 1f, new Color(120, 170, 90, 255));
    for (int i = 0; i < 200; i++)
    {
        int gx = i % 20, gz = i / 20;
        DrawModel(box, new Vector3(-15.2f + gx * 1.6f, 0.5f, gz * 1.6f), 1f, colours[i % 4]);
    }
    float turn = moving ? (f + warmup) * 3f : 0f;
    for (int c = 0; c < 20; c++)
    {
        var p = new Vector3(-9.5f + c, 0, -3f + (c % 2) * 0.8f);
        // Each part turns with its character: about the character's origin, by the same angle.
        var r = Matrix4x4.CreateRotationY(turn * MathF.PI / 180f);
        void Part(Model m, Vector3 offset, Vector3 size, Color colour) => DrawModelEx(m, p + Vector3.Transform(offset, r), Vector3.UnitY, turn, size, colour);
        Part(cylinder, new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.7f, 0.3f), new Color(90, 107, 58, 255));
        Part(sphere, new Vector3(0, 1.62f, 0), new Vector3(0.34f), new Color(224, 180, 140, 255));
        Part(box, new Vector3(-0.33f, 1.05f, 0), new Vector3(0.14f, 0.6f, 0.14f), new Color(90, 107, 58, 255));
        Part(box, new Vector3(0.33f, 1.05f, 0), new Vector3(0.14f, 0.6f, 0.14f), new Color(90, 107, 58, 255));
        Part(box, new Vector3(-0.12f, 0.35f, 0), new Vector3(0.18f, 0.7f, 0.18f), new Color(60, 60, 70, 255));
        Part(box, new Vector3(0.12f, 0.35f, 0), new Vector3(0.18f, 0.7f, 0.18f), new Color(60, 60, 70, 255));
        Part(box, new Vector3(0.3f, 1.15f, 0.3f), new Vector3(0.08f, 0.1f, 0.6f), new Color(43, 43, 46, 255));
    }
    EndMode3D();
    DrawRectangle(0, 0, 1280, 60, new Color(14, 20, 32, 168));
    DrawTextEx(font, "STRIKECLOCK  -  render benchmark", new Vector2(24, 14), 32, 0, Color.White);
    EndDrawing();
    if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
}

Array.Sort(times);
Console.WriteLine($"bare median_ms={times[frames / 2]:0.000} p95_ms={times[(int)(frames * 0.95)]:0.000}");
UnloadModel(box); UnloadModel(sphere); UnloadModel(cylinder); UnloadModel(plane);
CloseWindow();
return 0;

internal static class Yardsticks
{
    public static int Window()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "BareRaylib");
        BeginDrawing();
        ClearBackground(new Color(18, 20, 26, 255));
        EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={since.TotalMilliseconds:0}"));
        CloseWindow();
        return 0;
    }

    public static int Floor(int frames, int warmup, bool capped)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "BareRaylib");
        SetTargetFPS(capped ? 60 : 0);
        var img = GenImageChecked(256, 256, 128, 128, Color.White, Color.LightGray);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureWrap(tex, TextureWrap.Repeat);
        var (times, cpuPerFrame) = TimeFrames(frames, warmup, () =>
        {
            BeginDrawing();
            ClearBackground(new Color(143, 184, 222, 255));
            DrawTexturePro(tex, new Rectangle(0, 0, 1280 * 2, 720 * 2), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0f, Color.White);
            EndDrawing();
        });
        Console.WriteLine(Summary("floor", times, cpuPerFrame));
        UnloadTexture(tex);
        CloseWindow();
        return 0;
    }

    private const string BestVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string BestFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    public static unsafe int Mission(string file, int frames, int warmup, bool capped, bool best)
    {
        // The dump: "SCTR", the main camera's view-projection (16 floats, row vectors), vertex and index counts,
        // then the vertices (position, texture coordinates, colour: 9 floats) and the indices (32-bit).
        using var reader = new BinaryReader(File.OpenRead(file));
        if (new string(reader.ReadChars(4)) != "SCTR") throw new InvalidDataException(file + " is not a triangle dump");
        var cells = new float[16];
        for (int i = 0; i < 16; i++) cells[i] = reader.ReadSingle();
        var vp = new Matrix4x4(cells[0], cells[1], cells[2], cells[3], cells[4], cells[5], cells[6], cells[7], cells[8], cells[9], cells[10], cells[11], cells[12], cells[13], cells[14], cells[15]);
        int vertexCount = reader.ReadInt32(), indexCount = reader.ReadInt32();
        var vertices = new float[vertexCount * 9];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = reader.ReadSingle();
        var indices = new int[indexCount];
        for (int i = 0; i < indexCount; i++) indices[i] = reader.ReadInt32();

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "BareRaylib");
        SetTargetFPS(capped ? 60 : 0);
        var img = GenImageChecked(256, 256, 128, 128, Color.White, Color.LightGray);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);

        // 16-bit indices as raylib's meshes have them; past 65536 vertices the triangles are listed whole.
        bool indexed = vertexCount <= ushort.MaxValue + 1;
        int meshVertices = indexed ? vertexCount : indexCount;
        var mesh = new Mesh(meshVertices, indexCount / 3);
        mesh.AllocVertices(); mesh.AllocTexCoords(); mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        for (int m = 0; m < meshVertices; m++)
        {
            int v = indexed ? m : indices[m];
            int o = v * 9;
            mesh.Vertices[m * 3] = vertices[o]; mesh.Vertices[m * 3 + 1] = vertices[o + 1]; mesh.Vertices[m * 3 + 2] = vertices[o + 2];
            mesh.TexCoords[m * 2] = vertices[o + 3]; mesh.TexCoords[m * 2 + 1] = vertices[o + 4];
            for (int k = 0; k < 4; k++) mesh.Colors[m * 4 + k] = (byte)Math.Clamp((int)(vertices[o + 5 + k] * 255f + 0.5f), 0, 255);
        }
        if (indexed) for (int i = 0; i < indexCount; i++) mesh.Indices[i] = (ushort)indices[i];
        UploadMesh(ref mesh, false);
        var material = LoadMaterialDefault();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        Shader shader = default;
        if (best)
        {
            shader = LoadShaderFromMemory(BestVertex, BestFragment);
            material.Shader = shader;
        }
        var camera = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var projection = Matrix4x4.Transpose(vp);

        var (times, cpuPerFrame) = TimeFrames(frames, warmup, () =>
        {
            BeginDrawing();
            ClearBackground(new Color(169, 198, 224, 255));
            BeginMode3D(camera);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.SetMatrixProjection(projection);
            if (best) Rlgl.DisableColorBlend();
            DrawMesh(mesh, material, Matrix4x4.Identity);
            if (best) Rlgl.EnableColorBlend();
            EndMode3D();
            EndDrawing();
        });
        Console.WriteLine(Summary("mission", times, cpuPerFrame) + $" triangles={indexCount / 3}");
        if (best) UnloadShader(shader);
        UnloadMesh(mesh);
        UnloadTexture(tex);
        CloseWindow();
        return 0;
    }

    /// <summary>
    /// Draws <paramref name="warmup"/> frames unmeasured, then times <paramref name="frames"/> more: the frame times
    /// sorted, and the process's CPU time per measured frame.
    /// </summary>
    private static (double[] Sorted, double CpuPerFrame) TimeFrames(int frames, int warmup, Action drawFrame)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        var process = Process.GetCurrentProcess();
        TimeSpan cpu = default;
        for (int f = -warmup; f < frames && !WindowShouldClose(); f++)
        {
            if (f == 0) { process.Refresh(); cpu = process.TotalProcessorTime; }
            sw.Restart();
            drawFrame();
            if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
        }
        process.Refresh();
        double cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
        Array.Sort(times);
        return (times, cpuPerFrame);
    }

    private static string Summary(string name, double[] sorted, double cpuPerFrame) => string.Create(CultureInfo.InvariantCulture,
        $"{name} median_ms={sorted[sorted.Length / 2]:0.000} p95_ms={sorted[(int)(sorted.Length * 0.95)]:0.000} cpu_ms_per_frame={cpuPerFrame:0.000} rss_mb={Rss():0.0}");

    /// <summary>Resident memory now, from the kernel's account of the process.</summary>
    public static double Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
