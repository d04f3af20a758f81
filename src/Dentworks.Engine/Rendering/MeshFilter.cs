namespace Dentworks.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Authored]
    private Mesh? sharedMesh;

    // The copy this filter made for itself; clones start without one and copy again on first use.
    private Mesh? instance;

    /// <summary>The mesh as assigned, possibly used by other filters too: editing it edits all of them.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => Assign(value);
    }

    /// <summary>
    /// This filter's own mesh. The first get copies the shared mesh (or makes an empty one when none is set),
    /// assigns the copy as <see cref="SharedMesh"/> and returns it; later gets return the same copy. Use it to
    /// deform one object without touching others that share the asset; read <see cref="SharedMesh"/> when
    /// a copy is not wanted. Setting it is the same as setting <see cref="SharedMesh"/>.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (instance is not null && ReferenceEquals(sharedMesh, instance) && !instance.IsDestroyed)
            {
                return instance;
            }

            var copy = sharedMesh.IsAlive() ? sharedMesh.Copy() : new Mesh();
            copy.Name = (sharedMesh?.Name ?? OwnerOrNull?.Name ?? "Mesh") + " (Instance)";
            instance = copy;
            Assign(copy);
            return copy;
        }

        set => Assign(value);
    }

    // A renderer whose box settled on the old mesh keeps it until told.
    private void Assign(Mesh? mesh)
    {
        if (!ReferenceEquals(sharedMesh, mesh))
        {
            sharedMesh = mesh;
            Renderer.NoteSourceChanged();
        }
    }

    internal override void EngineMarkedDestroyed() => Renderer.NoteSourceChanged();

    /// <summary>True once <see cref="Mesh"/> has given this filter its own copy (and it is still assigned).</summary>
    public bool HasOwnMesh => instance is not null && ReferenceEquals(sharedMesh, instance);
}
