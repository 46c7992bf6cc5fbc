using System.Numerics;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// Lit meshes gathered and drawn with one instanced call for each program and mesh they share, instead of one
/// call (and a round of uniforms) per mesh. Each instance carries its placement, normal matrix, colour and glow
/// (see <see cref="Shaders.InstancedVertex"/>). Gathered in order, a run is drawn in that order.
/// </summary>
sealed class InstanceBatch : IDisposable
{
    const int Floats = 32;
    const int Stride = Floats * sizeof(float);
    const int FloatType = 0x1406;
    // The attribute locations the instanced vertex shader names.
    const uint ModelLocation = 8, NormalLocation = 12, ColourLocation = 15;
    const int ShadowSlot = (int)MaterialMapIndex.Occlusion;

    struct Item
    {
        public SurfaceProgram Program;
        public Mesh Mesh;
        public int Order;
    }

    static readonly Comparison<Item> ByProgramAndMesh = static (a, b) =>
    {
        int c = a.Program.Shader.Id.CompareTo(b.Program.Shader.Id);
        if (c == 0) c = a.Mesh.VaoId.CompareTo(b.Mesh.VaoId);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    readonly List<Item> items = new(512);
    float[] gathered = new float[512 * Floats];
    float[] packed = new float[512 * Floats];
    uint buffer;
    int bufferBytes;

    public int Count => items.Count;

    /// <summary>Draw calls made, and meshes they drew, since the batch was made.</summary>
    public long Draws { get; private set; }
    public long Instances { get; private set; }

    /// <summary>
    /// Adds a mesh drawn with <paramref name="program"/> at raylib's <paramref name="model"/> matrix (as
    /// <c>DrawMesh</c> takes it), in <paramref name="colour"/> with <paramref name="emission"/>.
    /// </summary>
    public void Add(SurfaceProgram program, Mesh mesh, Matrix4x4 model, Color colour, float emission)
    {
        int at = items.Count * Floats;
        if (at + Floats > gathered.Length) Array.Resize(ref gathered, gathered.Length * 2);
        items.Add(new Item { Program = program, Mesh = mesh, Order = items.Count });
        var d = gathered.AsSpan(at, Floats);
        // Shader matrices are read by columns.
        d[0] = model.M11; d[1] = model.M21; d[2] = model.M31; d[3] = model.M41;
        d[4] = model.M12; d[5] = model.M22; d[6] = model.M32; d[7] = model.M42;
        d[8] = model.M13; d[9] = model.M23; d[10] = model.M33; d[11] = model.M43;
        d[12] = model.M14; d[13] = model.M24; d[14] = model.M34; d[15] = model.M44;
        // The normal matrix is the inverse's transpose: its columns are the inverse's rows.
        Matrix4x4.Invert(model, out var inv);
        d[16] = inv.M11; d[17] = inv.M12; d[18] = inv.M13; d[19] = emission;
        d[20] = inv.M21; d[21] = inv.M22; d[22] = inv.M23; d[23] = 0;
        d[24] = inv.M31; d[25] = inv.M32; d[26] = inv.M33; d[27] = 0;
        // As raylib hands a material's colour to the shader: in steps of 1/255.
        d[28] = colour.R / 255f; d[29] = colour.G / 255f; d[30] = colour.B / 255f; d[31] = colour.A / 255f;
    }

    /// <summary>True when adding this would not continue the last run: callers that keep an order flush first.</summary>
    public bool Breaks(SurfaceProgram program, Mesh mesh) =>
        items.Count > 0 && (!ReferenceEquals(items[^1].Program, program) || items[^1].Mesh.VaoId != mesh.VaoId);

    /// <summary>
    /// Draws everything gathered, in the current 3D view, and empties the batch. With <paramref name="keepOrder"/>
    /// the items are drawn as added (runs of one program and mesh together), else grouped by program and mesh,
    /// each group in the order added.
    /// </summary>
    public unsafe void Flush(Texture2D shadowMap, bool keepOrder = false)
    {
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!keepOrder) items.Sort(ByProgramAndMesh);
        if (packed.Length < gathered.Length) packed = new float[gathered.Length];
        for (int i = 0; i < items.Count; i++)
            gathered.AsSpan(items[i].Order * Floats, Floats).CopyTo(packed.AsSpan(i * Floats, Floats));
        int bytes = items.Count * Stride;
        Instances += items.Count;
        fixed (float* data = packed)
        {
            if (bytes > bufferBytes)
            {
                if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
                bufferBytes = Math.Max(bytes, packed.Length * sizeof(float));
                buffer = Rlgl.LoadVertexBuffer(null, bufferBytes, true);
            }
            Rlgl.UpdateVertexBuffer(buffer, data, bytes, 0);
        }
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (int start = 0; start < items.Count;)
        {
            int end = start + 1;
            while (end < items.Count && ReferenceEquals(items[end].Program, items[start].Program) && items[end].Mesh.VaoId == items[start].Mesh.VaoId) end++;
            Draw(items[start].Program, items[start].Mesh, start, end - start, viewProjection, shadowMap);
            start = end;
        }
        items.Clear();
    }

    unsafe void Draw(SurfaceProgram program, Mesh mesh, int first, int count, Matrix4x4 viewProjection, Texture2D shadowMap)
    {
        var shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
        int shadowLoc = shader.Locs[(int)ShaderLocationIndex.MapOcclusion];
        if (shadowLoc >= 0)
        {
            int slot = ShadowSlot;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowMap.Id);
            Rlgl.SetUniform(shadowLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(buffer);
        int offset = first * Stride;
        for (uint c = 0; c < 4; c++) Attribute(ModelLocation + c, offset + (int)c * 16);
        for (uint c = 0; c < 3; c++) Attribute(NormalLocation + c, offset + 64 + (int)c * 16);
        Attribute(ColourLocation, offset + 112);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Draws++;
        // The mesh's vertex array outlives this draw: other programs must not find instance data in it.
        for (uint l = ModelLocation; l <= ColourLocation; l++)
        {
            Rlgl.SetVertexAttributeDivisor(l, 0);
            Rlgl.DisableVertexAttribute(l);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (shadowLoc >= 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
    }

    static void Attribute(uint location, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, FloatType, false, Stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
        bufferBytes = 0;
    }
}
