using System.Numerics;
using System.Runtime.InteropServices;

namespace Solvarin.Game;

/// <summary>A list of coloured triangles, cleared and refilled every frame without giving up its buffers.</summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> vertices = new(1024);
    private readonly List<int> indices = new(3072);

    public int VertexCount => vertices.Count;
    public int TriangleCount => indices.Count / 3;

    public ReadOnlySpan<MeshVertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(indices);

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Color color)
    {
        vertices.Add(new MeshVertex(position, color));
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
