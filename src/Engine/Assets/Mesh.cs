namespace Engine;

/// <summary>Vertex data of a 3D shape; the desktop backend draws none of it yet.</summary>
public sealed class Mesh : Asset
{
    public System.Numerics.Vector3[] Vertices { get; set; } = [];

    /// <summary>One colour per vertex, or empty.</summary>
    public Color[] Colors { get; set; } = [];
}

/// <summary>Holds the mesh of its object.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
