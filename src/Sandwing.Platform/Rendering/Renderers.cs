namespace Sandwing.Platform;

/// <summary>Holds the mesh that the object's renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Base of things the renderer draws; listed in the world while active and enabled.</summary>
public abstract class Renderer<TSelf> : ListedBehaviour<TSelf> where TSelf : Renderer<TSelf>
{
    public Material? material;

    public Material? sharedMaterial { get => material; set => material = value; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with <see cref="Renderer{T}.material"/>.</summary>
public sealed class MeshRenderer : Renderer<MeshRenderer>
{
    private MeshFilter? _filter;

    /// <summary>The filter on the same object, looked up once.</summary>
    public MeshFilter? filter
    {
        get
        {
            if (_filter == null) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public bool isVisible => isActiveAndEnabled && filter?.mesh is not null;
}
