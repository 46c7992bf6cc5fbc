using System.Numerics;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>One shader program with its own material and its uniform locations looked up once.</summary>
sealed class SurfaceProgram : IDisposable
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    Raylib_cs.Material material;

    public Shader Shader { get; }
    public ref Raylib_cs.Material Material => ref material;

    SurfaceProgram(Shader shader)
    {
        Shader = shader;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Builds the program; throws when the driver refuses it (raylib then hands back its default shader).</summary>
    public static unsafe SurfaceProgram Build(string vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the graphics driver did not build the {what} shader (OpenGL 3.3 is needed)");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        // The shadow map rides in the occlusion slot, which DrawMesh binds for us.
        shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(shader, "shadowMap");
        return new SurfaceProgram(shader);
    }

    int Loc(string name)
    {
        if (!locations.TryGetValue(name, out var loc)) locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
        return loc;
    }

    public unsafe void Set(string name, float v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Float); }
    public unsafe void Set(string name, int v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Int); }
    public unsafe void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, &v, ShaderUniformDataType.Vec3); }
    public void Set(string name, Matrix4x4 m) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValueMatrix(Shader, l, m); }
    public unsafe void SetArray(string name, void* values, ShaderUniformDataType type, int count)
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValueV(Shader, l, values, type, count);
    }

    public unsafe void Colour(Raylib_cs.Color c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    public unsafe void ShadowMap(Texture2D depth) => material.Maps[(int)MaterialMapIndex.Occlusion].Texture = depth;

    public void Draw(Mesh mesh, Matrix4x4 model) => Raylib.DrawMesh(mesh, material, model);

    public void Dispose()
    {
        // The material only borrows the shader and raylib's default texture; its map array is its own.
        Raylib.UnloadShader(Shader);
        unsafe { Raylib.MemFree(material.Maps); }
    }
}
