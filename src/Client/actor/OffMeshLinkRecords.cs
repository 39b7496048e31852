using V3D.Engine;
using V3D.Engine.Navigation;

namespace V3D.Client;

/// <summary>The link records that <see cref="TransformExtensions.AddOffMeshLink1"/> added for its object; they go with it.</summary>
public sealed class OffMeshLinkRecords : ScriptComponent
{
    readonly List<NavMeshLinkInstance> _records = new();

    public int Count => _records.Count;

    internal void Add(NavMeshLinkInstance record) => _records.Add(record);

    protected override void OnDestroy()
    {
        foreach (var r in _records) NavMesh.RemoveLink(r);
        _records.Clear();
    }
}
