using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>
/// Draws the frame's meshes as a few large draw calls: every visible mesh is transformed into world space on
/// the CPU and appended to one vertex buffer, grouped by texture. A software renderer (llvmpipe under Xvfb)
/// pays per draw call and per instance far more than per vertex, so a thousand meshes cost a handful of calls.
/// Indices are 16-bit, so a group is cut into chunks of at most 65,535 corners. Three buffer sets take turns
/// so a frame never overwrites data the previous one may still read.
/// </summary>
internal sealed unsafe class MeshBatcher(bool nearestFirst) : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const uint PositionLocation = 0;
    private const uint TexCoordLocation = 1;
    private const uint ColorLocation = 3;
    private const uint SurfaceLocation = 6;
    private const int MaxChunkVertices = ushort.MaxValue;
    private static readonly int Stride = sizeof(Vertex);

    private static readonly Comparison<Group> ByNearest = CompareNearest;

    private readonly Dictionary<uint, Group> groupByTexture = new();
    private readonly List<Group> groups = new();
    private readonly List<Chunk> chunks = new();
    private readonly BufferSet[] sets = new BufferSet[3];
    private Vertex[] vertices = new Vertex[16 * 1024];
    private ushort[] indices = new ushort[32 * 1024];
    private int next;

    /// <summary>Meshes added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        foreach (var group in groups)
        {
            group.Count = 0;
        }

        Count = 0;
    }

    /// <summary>
    /// Adds a mesh; <paramref name="order"/> is how far its far side lies along the view. With nearestFirst
    /// (opaque meshes) they are drawn nearest first, so llvmpipe's early depth test skips shading what they hide,
    /// and ground that spans the whole course comes last.
    /// </summary>
    public void Add(MeshData mesh, uint texture, in Matrix4x4 world, CatRace.Engine.Color color, float emission, bool unlit, bool textured, float order)
    {
        if (!groupByTexture.TryGetValue(texture, out var group))
        {
            group = new Group(texture);
            groups.Add(group);
            groupByTexture.Add(texture, group);
        }

        if (group.Count == group.Items.Length)
        {
            Array.Resize(ref group.Items, group.Items.Length * 2);
            Array.Resize(ref group.Order, group.Items.Length);
        }

        group.Order[group.Count] = order;

        var (r, g, b, a) = color.ToBytes();
        group.Items[group.Count++] = new Item(mesh, world, (uint)(r | (g << 8) | (b << 16) | (a << 24)), new Vector2(emission, (unlit ? LitShader.UnlitFlag : 0) + (textured ? LitShader.TexturedFlag : 0)));
        Count++;
    }

    /// <summary>Draws everything added, with the world shader enabled and its frame uniforms set.</summary>
    public void Draw()
    {
        if (Count == 0)
        {
            return;
        }

        var (vertexCount, indexCount) = Build();
        var set = Upload(vertexCount, indexCount);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(set.Vao);
        Rlgl.EnableVertexBuffer(set.Vbo);
        Rlgl.EnableVertexBufferElement(set.Ebo);
        foreach (var chunk in chunks)
        {
            Rlgl.EnableTexture(chunk.Texture);
            var start = chunk.FirstVertex * Stride;
            Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, Stride, start);
            Rlgl.SetVertexAttribute(TexCoordLocation, 2, GlFloat, false, Stride, start + 12);
            Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, Stride, start + 20);
            Rlgl.SetVertexAttribute(SurfaceLocation, 2, GlFloat, false, Stride, start + 24);
            Rlgl.DrawVertexArrayElements(chunk.FirstIndex, chunk.IndexCount, null);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
    }

    public void Dispose()
    {
        foreach (var set in sets)
        {
            if (set.Vao != 0)
            {
                Rlgl.UnloadVertexArray(set.Vao);
                Rlgl.UnloadVertexBuffer(set.Vbo);
                Rlgl.UnloadVertexBuffer(set.Ebo);
            }
        }
    }

    // Transforms every mesh into the staging arrays, group by group, cutting chunks at the 16-bit index limit.
    private (int Vertices, int Indices) Build()
    {
        chunks.Clear();
        if (nearestFirst)
        {
            foreach (var group in groups)
            {
                Array.Sort(group.Order, group.Items, 0, group.Count);
            }

            groups.Sort(ByNearest);
        }
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var group in groups)
        {
            if (group.Count == 0)
            {
                continue;
            }

            var chunk = new Chunk(group.Texture, vertexCount, indexCount, 0);
            for (var i = 0; i < group.Count; i++)
            {
                ref readonly var item = ref group.Items[i];
                var mesh = item.Mesh;
                if (vertexCount - chunk.FirstVertex + mesh.Positions.Length > MaxChunkVertices)
                {
                    chunks.Add(chunk with { IndexCount = indexCount - chunk.FirstIndex });
                    chunk = new Chunk(group.Texture, vertexCount, indexCount, 0);
                }

                Reserve(vertexCount + mesh.Positions.Length, indexCount + mesh.Indices.Length);
                var baseIndex = (ushort)(vertexCount - chunk.FirstVertex);
                var positions = mesh.Positions;
                var texCoords = mesh.TexCoords;
                for (var v = 0; v < positions.Length; v++)
                {
                    vertices[vertexCount + v] = new Vertex(Vector3.Transform(positions[v], item.World), texCoords[v], item.Color, item.Surface);
                }

                var source = mesh.Indices;
                for (var k = 0; k < source.Length; k++)
                {
                    indices[indexCount + k] = (ushort)(source[k] + baseIndex);
                }

                vertexCount += positions.Length;
                indexCount += source.Length;
            }

            chunks.Add(chunk with { IndexCount = indexCount - chunk.FirstIndex });
        }

        return (vertexCount, indexCount);
    }

    // Empty groups last; otherwise by their nearest mesh, so a group of ground planes does not go first.
    private static int CompareNearest(Group a, Group b) =>
        a.Count == 0 || b.Count == 0 ? (a.Count == 0).CompareTo(b.Count == 0) : a.Order[0].CompareTo(b.Order[0]);

    private void Reserve(int vertexCount, int indexCount)
    {
        if (vertexCount > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertexCount, vertices.Length * 2));
        }

        if (indexCount > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
        }
    }

    private BufferSet Upload(int vertexCount, int indexCount)
    {
        next = (next + 1) % sets.Length;
        ref var set = ref sets[next];
        if (set.Vao == 0 || set.VertexCapacity < vertexCount || set.IndexCapacity < indexCount)
        {
            if (set.Vao != 0)
            {
                Rlgl.UnloadVertexArray(set.Vao);
                Rlgl.UnloadVertexBuffer(set.Vbo);
                Rlgl.UnloadVertexBuffer(set.Ebo);
            }

            set.VertexCapacity = Math.Max(vertexCount * 3 / 2, 16 * 1024);
            set.IndexCapacity = Math.Max(indexCount * 3 / 2, 32 * 1024);
            set.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(set.Vao);
            set.Vbo = Rlgl.LoadVertexBuffer(null, set.VertexCapacity * Stride, true);
            set.Ebo = Rlgl.LoadVertexBufferElement(null, set.IndexCapacity * sizeof(ushort), true);
            Rlgl.EnableVertexAttribute(PositionLocation);
            Rlgl.EnableVertexAttribute(TexCoordLocation);
            Rlgl.EnableVertexAttribute(ColorLocation);
            Rlgl.EnableVertexAttribute(SurfaceLocation);
            Rlgl.DisableVertexArray();
        }

        fixed (Vertex* v = vertices)
        fixed (ushort* i = indices)
        {
            Rlgl.UpdateVertexBuffer(set.Vbo, v, vertexCount * Stride, 0);
            Rlgl.EnableVertexArray(set.Vao);
            Rlgl.UpdateVertexBufferElements(set.Ebo, i, indexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }

        return set;
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Vertex(Vector3 Position, Vector2 TexCoord, uint Color, Vector2 Surface);

    private readonly record struct Item(MeshData Mesh, Matrix4x4 World, uint Color, Vector2 Surface);

    private readonly record struct Chunk(uint Texture, int FirstVertex, int FirstIndex, int IndexCount);

    private struct BufferSet
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int VertexCapacity;
        public int IndexCapacity;
    }

    private sealed class Group(uint texture)
    {
        public Item[] Items = new Item[64];

        public float[] Order = new float[64];

        public uint Texture { get; } = texture;

        public int Count { get; set; }
    }
}
