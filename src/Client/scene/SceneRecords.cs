/*
 * Declares data shapes with no methods, so a value is what its initialiser gives until something
 * fills it. The classes derived from ScriptComponent sit on scene objects and are registered by
 * class name in SceneComponents, which makes their names part of the data format. The other
 * classes are serializable records, most of them gathered in the lists of SceneInfo. SceneJsonInfo
 * roots a separate set of records that use integer x and y instead of vectors.
 */
using V3D.Engine;

namespace V3D.Client;

// The content tools' description of a map scene: components on scene objects and plain records. The client
// reads none of their fields; the types exist so that scenes and templates carrying them load.

public enum SceneAreaType
{
    /// <summary>
    /// The numbers are written out, so adding or moving a name does not shift the others, and a
    /// field left unset reads as None.
    /// </summary>
    None = 0,
    Safe = 1,
    Monster = 2,
    BattleArea_1 = 3,
    BattleArea_2 = 4,
    BattleArea_3 = 5,
}

[Serializable] public sealed class EnterLimitInfo { public int _cond; public int _type; }

/// <summary>
/// Without the initialiser a record with no stored rotation would start at the type's default value
/// instead of the identity.
/// </summary>
[Serializable] public sealed class MonsterInfo { public int _monsterId; public Vector3 _position; public Quaternion _rotation = Quaternion.Identity; }

[Serializable] public sealed class MonsterGroupInfo { public int _groupId; public List<MonsterInfo> _monsterList = new(); }

/// <summary>
/// The scale has no initialiser and starts at zero on each axis, so a size has to come from the
/// data.
/// </summary>
[Serializable] public sealed class NpcInfo { public int _npcId; public Vector3 _position; public Quaternion _rotation = Quaternion.Identity; public Vector3 _scale; }

[Serializable] public sealed class DoorInfo { public string _name = ""; public string _res = ""; public Vector3 _position; public int _sceneId; public Vector2 _targetPosition; }

[Serializable] public sealed class GatherInfo { public int _gatherId; public Vector3 _position; public Quaternion _rotation = Quaternion.Identity; public Vector3 _scale; }

[Serializable]
public sealed class SceneAreaInfo
{
    public SceneAreaType _sceneAreaType;
    public Vector3 _position;
    public Quaternion _rotation = Quaternion.Identity;
    public Vector3 _scale;
    public PrimitiveType _pType;
}

/// <summary>
/// The state is 64 bits wide; narrowing it to int would drop the upper half.
/// </summary>
[Serializable] public sealed class TileStateInfo { public int x; public int y; public long tileState; }

[Serializable] public sealed class JumpPointInfo { public Vector3 startPos; public Vector3 targetPos; public List<Vector3> midPosList = new(); public bool biDirectional; }

[Serializable] public sealed class AudioInfo { public Vector3 _position; public float _minDistance; public float _maxDistance; public string _name = ""; }

[Serializable]
public sealed class LookAreaInfo
{
    public string _name = "";
    public Vector3 _center;
    public Vector3 _rotation;
    public float _lookDist;
    public float _radius;
    public float _yAxis;
}

[Serializable]
public sealed class SceneJsonInfo
{
    public int id;
    public int type;
    public string name = "";
    public int mask_id;
    public int x;
    public int y;
    public int width;
    public int height;
    public List<NpcJsonInfo> npc = new();
    /// <summary>
    /// Text that starts as an empty JSON array, while npc and elem are typed lists, so monsters
    /// must be put here already written out as text.
    /// </summary>
    public string mon = "[]";
    public List<DoorJsonInfo> elem = new();
    /// <summary>
    /// Also text, but in a #{name = []} notation that is not JSON, so a JSON reader can take it
    /// only as a string.
    /// </summary>
    public string areas = "#{safe = [], boss = [], cross_server = [], pvp = []}";
}

[Serializable] public sealed class NpcJsonInfo { public int x; public int y; public int id; public string name = ""; }

[Serializable] public sealed class MonsterJsonInfo { public int id; public int x; public int y; }

[Serializable] public sealed class DoorJsonInfo { public int id; public int x; public int y; public string name = ""; }

public class SceneInfo : ScriptComponent
{
    public string _id = "";
    public string _mapId = "";
    public int _mapWidth;
    public int _mapHeight;
    public int _sceneWidth;
    public int _sceneHeight;
    public int _sampleX;
    public int _sampleY;
    public float _sampleStep = 0.5f;
    public string _sceneName = "";
    public int _sceneType;
    public int _roleLimitNum;
    public float _bornX;
    public float _bornY;
    /// <summary>
    /// The lists start empty rather than null, so a loop over a SceneInfo whose data leaves some
    /// out simply does nothing for them.
    /// </summary>
    public List<EnterLimitInfo> _enterLimit = new();
    public List<MonsterGroupInfo> _monsterGroupList = new();
    public List<NpcInfo> _npcList = new();
    public List<DoorInfo> _doorList = new();
    public List<GatherInfo> _gatherList = new();
    public List<SceneAreaInfo> _sceneAreaList = new();
    public List<TileStateInfo> _tileStateList = new();
    public List<JumpPointInfo> _jumpPointList = new();
    public List<AudioInfo> _sceneAudioList = new();
    public List<LookAreaInfo> _lookAreaList = new();
    public int _minMapWidth;
    public int _minMapHeight;
}

public class SceneNpcInfo : ScriptComponent { public int _npcId; public Vector3 _pos; public Quaternion _rotation = Quaternion.Identity; public Vector3 _scale; }

public class SceneMonsterInfo : ScriptComponent { public int _monsterId; public Vector3 _pos; }

public class SceneDoorInfo : ScriptComponent { public string _name = ""; public string _res = ""; public int _sceneId; public Vector3 _doorPos; public Vector2 _targetPos; }

public class SceneGatherInfo : ScriptComponent { public int _gatherId; public Vector3 _pos; public Quaternion _rotation = Quaternion.Identity; public Vector3 _scale; }

public class SceneAudioInfo : ScriptComponent { public string _name = ""; public float _minDistance; public float _maxDistance; }

public class SceneLookAreaInfo : ScriptComponent { public Vector3 _center; public Vector3 _rotation; public float _lookDist; public float _radius; public float _yAxis; }

/// <summary>
/// The area type is an int here but an enum in SceneAreaInfo; going from one to the other takes a
/// cast, which also accepts numbers that have no name.
/// </summary>
public class AreaInfo : ScriptComponent { public int _sceneAreaType; public PrimitiveType _pType; }

public class CombineMeshInfo : ScriptComponent
{
    public V3D.Engine.Rendering.Mesh? combinedMesh;
    public EngineObject? combinedPrefab;
    /// <summary>
    /// Both the array and its elements may be null, so check each level before use.
    /// </summary>
    public SceneObject?[]? originalObjs;
}

/// <summary>
/// The list itself starts non-null, but its entries may be null.
/// </summary>
public class ObjectReference : ScriptComponent { public List<EngineObject?> Objects = new(); }

/// <summary>
/// It has no fields, so its presence on an object is all it records.
/// </summary>
public class ZeroPosAlign : ScriptComponent { }
