namespace Calderwynfield.Engine;

/// <summary>The engine's record of one scene: its roots in sibling order and whether it is loaded.</summary>
internal sealed class SceneData
{
    private static int _nextHandle;

    public SceneData(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; set; }
    public bool IsUnloaded { get; set; }
    public List<GameObject> Roots { get; } = new();
}
