namespace CrystalSquad.Platform;

/// <summary>
/// Holds the navigation mesh of a scene: built when created from the authored <see cref="Description"/> or from the
/// description file at <see cref="Source"/> (a content path), or handed a mesh by code. Agents and obstacles
/// without a mesh of their own use the first surface of the world.
/// </summary>
public sealed class NavMeshSurface : Component
{
    [Authored] public NavMeshDescription? Description;
    /// <summary>Content path of a JSON description, e.g. "Navigation/Arena.json".</summary>
    [Authored, ContentPath] public string Source = "";

    NavMesh? _mesh;
    public NavMesh? Mesh { get => _mesh; set => _mesh = value; }

    protected override void OnCreate()
    {
        if (_mesh != null) return;
        if (Description != null) _mesh = NavMesh.Build(Description);
        else if (!string.IsNullOrEmpty(Source))
        {
            if (World.Content.Root != null && !World.Content.TryResolve(Source, out _, out var refused))
            {
                ContentStore.LogRefusal(Source, $"{Object.Name} NavMeshSurface.Source", refused!);
                return;
            }
            var text = World.Content.ReadText(Source);
            if (text == null) Log.Error($"{this}: navigation mesh file '{Source}' does not exist");
            else _mesh = NavMesh.FromJson(text, Source);
        }
    }

    /// <summary>The mesh of the world's first surface that has one.</summary>
    public static NavMesh? FindMesh(World world)
    {
        var list = world.FindAll<NavMeshSurface>();
        foreach (var s in list) if (s.Mesh != null) return s.Mesh;
        return null;
    }
}
