/*
 * Checks the command line, then Yardstick.Run opens a raylib window, draws until the measured
 * seconds are up or the window is closed, and prints the timings. Each frame computes the cube
 * matrices, renders depth from the sun, then draws the lit view, which samples that depth through
 * the sun's matrix, so the passes must keep this order. Timestamps between the stages fill
 * parallel lists, one entry per measured frame, for the report. The exit code is 0 after a report,
 * 1 when the window or shaders fail, and 2 for a rejected option or size.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick: the kind of scene a small raylib game draws, to measure the game's window against on the
// same machine in the same minutes. 40 turning cubes on a ground under a plain sky, lit per pixel by a sun and three point
// lights, with the sun's 1024² shadow map (3×3 filtered) drawn again every frame. It reports in the same
// lines as `plankwise bench --render`, so one script reads both.

double seconds = 10;
int width = 1280, height = 720;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the loop then steps past the value: for "--width 800", i goes
    // from 0 to 1 here and to 2 in the loop. With nothing left to take, i stays on the option and
    // the message names it.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} wants a value");
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: yardstick [--seconds S] [--width W --height H]");
            return 2;
    }
}
if (seconds <= 0 || width < 16 || height < 16)
{
    Console.Error.WriteLine("yardstick: --seconds must be positive, --width and --height at least 16");
    return 2;
}
return Yardstick.Run(seconds, width, height);

static class Yardstick
{
    const int CubeCount = 40;
    const int ShadowSize = 1024;
    const double WarmUpSeconds = 1;

    const string LitVertex = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragShadow;
void main() {
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragShadow = lightVP * world;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    /// <summary>
    /// The bias grows from 0.0005 on a surface facing the sun to 0.002 on one edge-on to it, so
    /// that surfaces do not shadow themselves. Nine lookups each add 1 when unshadowed, so 6 passes
    /// give 0.67 of the sun; a point outside the map starts at 9 and ends at 1. Point lights cast
    /// no shadow and fade with distance: at 5 units the divisor is 1 + 0.45 + 0.8 = 2.25.
    /// </summary>
    const string LitFragment = """
#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragShadow;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 pointPos[3];
uniform vec3 pointColor[3];
uniform sampler2D shadowMap;
uniform float texel;
out vec4 finalColor;

vec3 shade(vec3 n, vec3 l, vec3 v, vec3 colour) {
    float diff = max(dot(n, l), 0.0);
    float spec = diff > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), 32.0) : 0.0;
    return (colDiffuse.rgb * diff + vec3(0.3 * spec)) * colour;
}

void main() {
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    vec3 l = -sunDir;
    vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
    float bias = max(0.002 * (1.0 - dot(n, l)), 0.0005);
    float lit = 0.0;
    // Outside the sun's map nothing casts.
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) lit = 9.0;
    else for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r ? 0.0 : 1.0;
    lit /= 9.0;
    vec3 total = ambient * colDiffuse.rgb + shade(n, l, v, sunColor) * lit;
    for (int i = 0; i < 3; i++) {
        vec3 d = pointPos[i] - fragPosition;
        float dist = length(d);
        total += shade(n, d / dist, v, pointColor[i]) / (1.0 + 0.09 * dist + 0.032 * dist * dist);
    }
    finalColor = vec4(total, 1.0);
}
""";

    const string DepthVertex = """
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
""";

    const string DepthFragment = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
""";

    public static unsafe int Run(double seconds, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Yardstick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("yardstick: no window (an OpenGL 3.3 display is needed)");
            return 1;
        }
        // Lifts raylib's frame cap; otherwise EndDrawing would wait for the target rate and that
        // wait would be counted as present time.
        Raylib.SetTargetFPS(0);

        var lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        // DrawMesh finds uniforms through these slots: the model and normal matrices, and the
        // sampler that receives the texture unit of the material's occlusion map, where the sun's
        // depth texture is put below.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(lit, "shadowMap");
        var depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(depth))
        {
            Console.Error.WriteLine("yardstick: the shaders did not build");
            return 1;
        }
        var litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var ground = Raylib.GenMeshPlane(1, 1, 1, 1);

        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depthTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        // The colour entry has no texture, but BeginTextureMode takes the viewport size from it,
        // so its width and height must match the depth map.
        var shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 },
            Depth = new Texture2D { Id = depthTexture, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowTarget.Depth;

        // Points from the sun towards the scene; the shader negates it, and the sun's camera
        // stands 20 units back along it, at about (7.2, 17.9, 5.4).
        var sunDir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        SetVec3(lit, "sunDir", sunDir);
        SetVec3(lit, "sunColor", new Vector3(0.9f, 0.85f, 0.75f));
        SetVec3(lit, "ambient", new Vector3(0.18f, 0.2f, 0.25f));
        var pointPos = stackalloc Vector3[] { new(-6, 3, 4), new(6, 3, 4), new(0, 4, -5) };
        var pointColor = stackalloc Vector3[] { new(0.8f, 0.3f, 0.2f), new(0.2f, 0.4f, 0.9f), new(0.5f, 0.8f, 0.4f) };
        Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "pointPos"), pointPos, ShaderUniformDataType.Vec3, 3);
        Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "pointColor"), pointColor, ShaderUniformDataType.Vec3, 3);
        float texel = 1f / ShadowSize;
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "texel"), &texel, ShaderUniformDataType.Float);
        int viewPosLoc = Raylib.GetShaderLocation(lit, "viewPos");
        int lightVPLoc = Raylib.GetShaderLocation(lit, "lightVP");

        var camera = new Camera3D(new Vector3(0, 7, 13), new Vector3(0, 0.5f, 0), Vector3.UnitY, 45, CameraProjection.Perspective);
        var sunCamera = new Camera3D(-sunDir * 20, Vector3.Zero, Vector3.UnitY, 24, CameraProjection.Orthographic);
        var cubes = new Matrix4x4[CubeCount];
        var colours = new Color[CubeCount];
        // The remainder is taken before 90 is added, so the channels stay within 90 to 249 and fit
        // a byte: cube 5 gets (115, 125, 195).
        for (int i = 0; i < CubeCount; i++)
            colours[i] = new Color((byte)(90 + i * 37 % 160), (byte)(90 + i * 71 % 160), (byte)(90 + i * 53 % 160), (byte)255);
        var groundMatrix = Matrix4x4.Transpose(Matrix4x4.CreateScale(24, 1, 18));
        double setupSeconds = clock.Elapsed.TotalSeconds;

        // Room for 65,536 frames up front, so that up to then no list growth adds to the
        // allocations and frame times being measured.
        var update = new List<double>(1 << 16);
        var building = new List<double>(1 << 16);
        var present = new List<double>(1 << 16);
        double firstFrame = 0, measuredFrom = 0;
        bool measuring = false;
        var cpu0 = TimeSpan.Zero;
        var gc0 = (0, 0, 0);
        long allocated0 = 0;
        int frames = 0;
        var wall = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose())
        {
            long t0 = Stopwatch.GetTimestamp();
            float time = (float)wall.Elapsed.TotalSeconds;
            for (int i = 0; i < CubeCount; i++)
            {
                // Integer division sets out 5 rows of 8 centred on the origin, x from -8.4 to 8.4
                // and z from -5.2 to 5.2; cube 10 stands at (-3.6, -2.6).
                float x = (i % 8 - 3.5f) * 2.4f, z = (i / 8 - 2f) * 2.6f;
                var turn = Matrix4x4.CreateRotationY(time * (0.3f + 0.05f * (i % 5))) * Matrix4x4.CreateRotationX(0.2f * MathF.Sin(time + i));
                // System.Numerics applies the left matrix first, so a cube turns about its own
                // centre before it is moved into place. Transposing takes the translation from the
                // bottom row to the last column, where raylib reads it.
                cubes[i] = Matrix4x4.Transpose(turn * Matrix4x4.CreateTranslation(x, 0.7f + 0.2f * MathF.Sin(time * 1.3f + i), z));
            }
            long t1 = Stopwatch.GetTimestamp();

            // The sun's view, drawn again every frame because the cubes move.
            Raylib.BeginTextureMode(shadowTarget);
            Rlgl.ClearScreenBuffers();
            Raylib.BeginMode3D(sunCamera);
            // Has to be read before EndMode3D restores the matrices; the lit pass uses it to find
            // where a fragment falls in the map.
            var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            for (int i = 0; i < CubeCount; i++) Raylib.DrawMesh(cube, depthMaterial, cubes[i]);
            Raylib.DrawMesh(ground, depthMaterial, groundMatrix);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(110, 150, 200, 255));
            var eye = camera.Position;
            Raylib.SetShaderValue(lit, viewPosLoc, &eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueMatrix(lit, lightVPLoc, lightVP);
            Raylib.BeginMode3D(camera);
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(150, 140, 120, 255);
            Raylib.DrawMesh(ground, litMaterial, groundMatrix);
            for (int i = 0; i < CubeCount; i++)
            {
                litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colours[i];
                Raylib.DrawMesh(cube, litMaterial, cubes[i]);
            }
            Raylib.EndMode3D();
            // Splits the CPU cost of issuing the draws from EndDrawing, which swaps the buffers
            // and polls input.
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();

            frames++;
            if (frames == 1) firstFrame = SinceProcessStart();
            double now = wall.Elapsed.TotalSeconds;
            // Warm-up frames are drawn but not recorded. The frame that crosses the mark only
            // takes the baselines: if it ends at 1.004 s, recording starts with the next one and,
            // for 10 seconds, stops at the first frame ending at or after 11.004 s.
            if (!measuring)
            {
                if (now < WarmUpSeconds) continue;
                measuring = true;
                measuredFrom = now;
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                gc0 = Collections();
                // Read last, so that the process object created above is not counted as a frame's
                // allocation.
                allocated0 = GC.GetAllocatedBytesForCurrentThread();
                continue;
            }
            update.Add(Ms(t1 - t0));
            building.Add(Ms(t2 - t1));
            present.Add(Ms(t3 - t2));
            if (now - measuredFrom >= seconds) break;
        }
        // Read before the process object below, which is the measurement's, not a frame's.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        var gc1 = Collections();
        double elapsed = wall.Elapsed.TotalSeconds - measuredFrom;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;

        int n = Math.Max(1, update.Count);
        // Summed frame by frame, because the median or 95th percentile of the whole cannot be had
        // by adding those of its parts.
        var drawing = new List<double>(update.Count);
        for (int i = 0; i < update.Count; i++) drawing.Add(building[i] + present[i]);
        Console.WriteLine(F($"scene Yardstick, {width}x{height}, {CubeCount} cubes, 4 lights (shadows {ShadowSize} map), {elapsed:0.0} s measured after {WarmUpSeconds:0.#} s warm-up"));
        Console.WriteLine(F($"frames      {update.Count} ({update.Count / Math.Max(elapsed, 1e-9):0.0} per second)"));
        Console.WriteLine("update      " + Stats(update));
        Console.WriteLine("drawing     " + Stats(drawing));
        Console.WriteLine("  building  " + Stats(building));
        Console.WriteLine("  present   " + Stats(present) + " (the rasteriser finishing, buffer swap)");
        Console.WriteLine(F($"process CPU {cpu / n:0.00} ms per frame (all threads)"));
        Console.WriteLine(F($"allocated   {allocated / (double)n:0} bytes per frame ({allocated} in all); collections gen0 {gc1.Item1 - gc0.Item1}, gen1 {gc1.Item2 - gc0.Item2}, gen2 {gc1.Item3 - gc0.Item3}"));
        Console.WriteLine(F($"first frame {firstFrame:0.00} s after the process started (window and setup {setupSeconds:0.00} s)"));

        // Also deletes the attached depth texture. GL objects have to be released while the
        // context exists, so CloseWindow comes last.
        Rlgl.UnloadFramebuffer(fbo);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(ground);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        // The shaders are already unloaded, so only the map arrays are freed; UnloadMaterial would
        // unload the shaders a second time.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.CloseWindow();
        return 0;
    }

    static unsafe void SetVec3(Shader shader, string name, Vector3 v) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// A collection of an older generation also counts for the younger ones, so one gen2 collection
    /// raises all three numbers by 1.
    /// </summary>
    static (int, int, int) Collections() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (InvalidOperationException) { return double.NaN; }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static string Stats(List<double> v)
    {
        if (v.Count == 0) return "no frames";
        var sorted = v.ToArray();
        Array.Sort(sorted);
        double mean = 0;
        foreach (var x in v) mean += x;
        mean /= v.Count;
        // Nearest rank, without interpolation: for 200 frames the median is sorted[100], since 0.5
        // * 199 + 0.5 = 100, and the 95th percentile is sorted[189], from 189.55 cut down.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1) + 0.5))];
        return F($"{mean:0.000} ms per frame (median {P(0.5):0.000}, 95th percentile {P(0.95):0.000}, worst {sorted[^1]:0.000})");
    }

    /// <summary>
    /// Taking a FormattableString leaves the numbers unformatted until here, so the decimal sign is
    /// a point whatever the system culture, and a script can read it.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
