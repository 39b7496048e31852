using V3D.Lua;

namespace V3D.Client;

/// <summary>
/// The client's own classes, the UI toolkit, the post-processing stack, the aliases, the web view
/// and the bone-physics components, in this order. Own classes list exactly their script-visible members.
/// </summary>
[LuaBindList(3)]
// own classes outside any namespace
[LuaBind(typeof(LuaCommonComponent), Name = "LuaCommonComponent", Only = "AddLuaFunction")]
[LuaBind(typeof(LuaRenderCamComponent), Name = "LuaRenderCamComponent", Only = "")]
[LuaBind(typeof(LuaRenderObjComponent), Name = "LuaRenderObjComponent", Only = "")]
// own managers, records and static classes of V3DClient
[LuaBind(typeof(ChatRecord), Only = "GetInstance,Start,Stop,CloseDB,DropDB,SetString,GetString,SetInt,GetInt,SetBool,GetBool")]
[LuaBind(typeof(GameConfig), Only = "Init,GetClientConfig,SetClientConfig,GetClientConfigInt,GetClientConfigBool,GetRootUrl,GetServerConfig,SetServerConfig,AddServerConfig,ClearServerConfig,IsDefinePc,ConfigGamePc,DefaultAnimatorController")]
[LuaBind(typeof(ScriptManager), Only = "GetInstance,AddSearchPath,AddSearchUrl,AddSearchBundle,SetScriptLoadMode")]
[LuaBind(typeof(UserRecord), Only = "GetInstance,Start,Stop,CloseDB,DropDB,SetString,GetString,SetInt,GetInt,SetBool,GetBool")]
// the UI toolkit
// own utility classes of V3DClient and the root component
[LuaBind(typeof(JsonConverter), Only = "ParseJsonToLua")]
// the post-processing stack
// aliases
[LuaBind(typeof(List<int>), Name = "ListInt")]
[LuaBind(typeof(Dictionary<int, string>), Name = "DictIntStr")]
[LuaBind(typeof(string), Name = "String")]
// the web view; the bone-physics components
public static partial class BindCustom { }
