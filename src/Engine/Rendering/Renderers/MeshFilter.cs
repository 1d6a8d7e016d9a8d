namespace Calderwynfield.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[DisallowMultipleComponent]
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;
    private bool _ownsMesh;

    /// <summary>The mesh, possibly shared with other filters. Setting it drops any own copy.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>
    /// This filter's own mesh: on first access a shared mesh is copied (named "… Instance"), so edits do not reach
    /// other objects. With no mesh a new empty one is made.
    /// </summary>
    public Mesh mesh
    {
        get
        {
            if (!_ownsMesh || !Alive(_sharedMesh))
            {
                var own = _sharedMesh is not null && Alive(_sharedMesh)
                    ? _sharedMesh.Copy(_sharedMesh.name + " Instance")
                    : new Mesh();
                _sharedMesh = own;
                _ownsMesh = true;
                return own;
            }

            return _sharedMesh!;
        }
        set
        {
            _sharedMesh = value;
            _ownsMesh = value is not null;
        }
    }
}
