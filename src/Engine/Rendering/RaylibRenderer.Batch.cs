using System.Numerics;
using Raylib_cs;
using Steelbay.Common;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Steelbay.Engine.Rendering;

// The opaque pass's small meshes (a mech's parts, props, markers) are gathered into world-space
// buffers, one group for each texture and way of lighting, and each buffer is drawn as one draw after
// the other opaque meshes, nearest first within it as they were queued: on a software renderer each
// draw costs some fifty microseconds of set-up, more than a few hundred corners cost to move.
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>A mesh with at most this many corners is gathered; a bigger one is drawn alone.</summary>
    internal const int BatchedMeshVertices = 4096;
    // The places of the texture coordinates, normals, colours and indices among a Raylib mesh's buffers.
    const int RlTexCoordBuffer = 1, RlNormalBuffer = 2, RlColorBuffer = 3, RlIndexBuffer = 6;

    sealed class BatchBuffer
    {
        public readonly MeshBatch Cpu = new();
        public RlMesh Gpu;
    }

    // The meshes of one texture and way of lighting, in the buffers they fill in this pass.
    sealed class BatchGroup
    {
        public RlTexture Texture;
        public bool Textured;
        public int Lit;
        public readonly List<BatchBuffer> Buffers = new();
    }

    readonly List<BatchBuffer> batchPool = new();
    // The shadow pass's casters have buffers of their own: the camera pass rewriting the ones the
    // shadow map is still being drawn from would wait for it.
    readonly List<BatchBuffer> shadowPool = new();
    int shadowUsed;
    readonly List<BatchGroup> batchGroups = new();
    int poolUsed, groupsUsed;
    bool batching, batchBroken;

    bool TryBatch(Mesh mesh, Material mat, in Matrix4x4 localToWorld)
    {
        if (!batching || batchBroken || mesh.VertexCount > BatchedMeshVertices || mesh.Normals == null) return false;
        if (mat.Shader.Blend != BlendMode.Opaque || mat.Color.A < 0.999f) return false;
        bool textured = mat.MainTexture != null && !ReferenceEquals(mat.MainTexture, Texture2D.White);
        // A point-filtered palette's colour goes into the corners: the draw is then an untextured one,
        // merged with the rest and shaded with no texture sample per pixel.
        var palette = textured && mat.MainTexture!.IsPalette && mat.MainTexture.Filter == FilterMode.Point ? mat.MainTexture : null;
        if (palette != null) textured = false;
        int lit = mat.Shader.IsLit && mat.Shader.Lod <= runtime.Quality.MaximumShaderLod ? 1 : 0;
        var texture = TextureOf(textured ? mat.MainTexture : null);
        var group = Group(texture, textured, lit);
        var uv = new Vector4(mat.MainTextureOffset.X, mat.MainTextureOffset.Y, mat.MainTextureScale.X, mat.MainTextureScale.Y);
        if (group.Buffers.Count > 0 && group.Buffers[^1].Cpu.Add(mesh, localToWorld, mat.Color, uv, palette)) return true;
        var buffer = TakeBuffer(batchPool, ref poolUsed);
        if (buffer == null) return false;
        group.Buffers.Add(buffer);
        return buffer.Cpu.Add(mesh, localToWorld, mat.Color, uv, palette);
    }

    BatchGroup Group(RlTexture texture, bool textured, int lit)
    {
        for (int i = 0; i < groupsUsed; i++)
        {
            var g = batchGroups[i];
            if (g.Texture.Id == texture.Id && g.Textured == textured && g.Lit == lit) return g;
        }
        if (groupsUsed == batchGroups.Count) batchGroups.Add(new BatchGroup());
        var group = batchGroups[groupsUsed++];
        group.Texture = texture;
        group.Textured = textured;
        group.Lit = lit;
        group.Buffers.Clear();
        return group;
    }

    BatchBuffer? TakeBuffer(List<BatchBuffer> pool, ref int used)
    {
        if (batchBroken) return null;
        if (used < pool.Count) return pool[used++];
        var gpu = new RlMesh { VertexCount = MeshBatch.MaxVertices, TriangleCount = MeshBatch.MaxIndices / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(MeshBatch.MaxVertices * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(MeshBatch.MaxVertices * 2 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(MeshBatch.MaxVertices * 3 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(MeshBatch.MaxVertices * 4));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(MeshBatch.MaxIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref gpu, true);
        // The buffers live on the GPU and are rewritten each frame; Raylib draws indexed while the
        // mesh keeps an index array, so that one stays.
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.TexCoords);
        Raylib.MemFree(gpu.Normals);
        Raylib.MemFree(gpu.Colors);
        gpu.Vertices = gpu.TexCoords = gpu.Normals = null;
        gpu.Colors = null;
        if (gpu.VaoId == 0 || gpu.VboId == null || gpu.VboId[RlIndexBuffer] == 0)
        {
            Raylib.UnloadMesh(gpu);
            batchBroken = true;
            Log.Warning("RaylibRenderer: no dynamic mesh buffers; small meshes are drawn one by one");
            return null;
        }
        var buffer = new BatchBuffer { Gpu = gpu };
        pool.Add(buffer);
        used++;
        return buffer;
    }

    // A pass that failed half-way left its gathered meshes behind: they are dropped, not drawn a pass late.
    void BeginBatches()
    {
        for (int i = 0; i < poolUsed; i++) batchPool[i].Cpu.Clear();
        groupsUsed = poolUsed = 0;
        batching = true;
    }

    static readonly Vector4 NoUvTransform = new(0, 0, 1, 1);

    void DrawBatches()
    {
        batching = false;
        for (int i = 0; i < groupsUsed; i++)
        {
            var g = batchGroups[i];
            foreach (var b in g.Buffers) DrawBatch(g, b);
            g.Buffers.Clear();
        }
        // The buffers stay taken until the next pass: one rewritten while the frame still draws from it would wait.
        groupsUsed = 0;
    }

    void DrawBatch(BatchGroup g, BatchBuffer b)
    {
        var cpu = b.Cpu;
        Send(b, g.Textured, shaded: true);
        ApplyState(g.Textured, g.Lit, NoUvTransform, g.Texture, RlWhite, BlendMode.Opaque);
        var gpu = b.Gpu;
        gpu.VertexCount = cpu.VertexCount;
        gpu.TriangleCount = cpu.IndexCount / 3;
        Raylib.DrawMesh(gpu, material, Matrix4x4.Identity);
        CountDraw(cpu.VertexCount, cpu.IndexCount / 3);
        stats.Batched += cpu.Meshes;
        stats.MergedDraws++;
        cpu.Clear();
    }

    // Copies what the buffer gathered to the GPU: the corners and indices, and for a shaded draw the
    // normals and colours (and texture coordinates when textured).
    static void Send(BatchBuffer b, bool textured, bool shaded)
    {
        var cpu = b.Cpu;
        var gpu = b.Gpu;
        fixed (float* positions = cpu.Positions, normals = cpu.Normals, uvs = cpu.TexCoords)
        fixed (byte* colors = cpu.Colors)
        fixed (ushort* indices = cpu.Indices)
        {
            Raylib.UpdateMeshBuffer(gpu, 0, positions, cpu.VertexCount * 3 * sizeof(float), 0);
            if (textured) Raylib.UpdateMeshBuffer(gpu, RlTexCoordBuffer, uvs, cpu.VertexCount * 2 * sizeof(float), 0);
            if (shaded)
            {
                Raylib.UpdateMeshBuffer(gpu, RlNormalBuffer, normals, cpu.VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(gpu, RlColorBuffer, colors, cpu.VertexCount * 4, 0);
            }
            // Bound to its own vertex array, so that no other array's indices change.
            Rlgl.EnableVertexArray(gpu.VaoId);
            Rlgl.UpdateVertexBufferElements(gpu.VboId[RlIndexBuffer], indices, cpu.IndexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
    }

    void BeginCasterBatches()
    {
        for (int i = 0; i < shadowUsed; i++) shadowPool[i].Cpu.Clear();
        shadowUsed = 0;
    }

    /// <summary>Gathers a small shadow caster; false when it is to be drawn alone.</summary>
    bool TryBatchCaster(Mesh mesh, in Matrix4x4 localToWorld)
    {
        if (batchBroken || mesh.VertexCount > BatchedMeshVertices) return false;
        if (shadowUsed > 0 && shadowPool[shadowUsed - 1].Cpu.AddPositions(mesh, localToWorld)) return true;
        var buffer = TakeBuffer(shadowPool, ref shadowUsed);
        return buffer != null && buffer.Cpu.AddPositions(mesh, localToWorld);
    }

    void DrawCasterBatches()
    {
        for (int i = 0; i < shadowUsed; i++)
        {
            var b = shadowPool[i];
            var cpu = b.Cpu;
            if (cpu.Meshes == 0) continue;
            Send(b, textured: false, shaded: false);
            var gpu = b.Gpu;
            gpu.VertexCount = cpu.VertexCount;
            gpu.TriangleCount = cpu.IndexCount / 3;
            Raylib.DrawMesh(gpu, depthMaterial, Matrix4x4.Identity);
            stats.ShadowDraws++;
            stats.ShadowBatched += cpu.Meshes;
            cpu.Clear();
        }
        shadowUsed = 0;
    }

    void UnloadBatches()
    {
        foreach (var b in batchPool) Raylib.UnloadMesh(b.Gpu);
        foreach (var b in shadowPool) Raylib.UnloadMesh(b.Gpu);
        batchPool.Clear();
        shadowPool.Clear();
    }
}
