namespace V3D.Client;

public partial class MapSetting
{
    public CLODSetting LODSetting = new();

    /// <summary>The scene's static level-of-detail groups, handed to the LOD manager for the scene's lifetime.</summary>
    [Serializable]
    public sealed class CLODSetting
    {
        public LODModelGroup[]? LODModelGroups;
        [NonSerialized] public MapSetting? m_MapSetting;

        /// <summary>An absent array registers nothing; an empty one replaces the static groups with none.</summary>
        public void OnAwake()
        {
            if (LODModelGroups != null) LODManager.Instance.SetStaticLODGroups(LODModelGroups);
        }

        public void OnDestroy()
        {
            if (LODModelGroups != null) LODManager.Instance.ClearStaticLODGroups();
        }
    }
}
