-- The roaming scene (bundle demo/roam.ab, template "Roam"), opened and closed from the menu ("Roam the map").
-- Hold the primary button on the ground and the avatar runs there along its navigation path (white dots mark
-- the corners still ahead) and idles when it arrives; Q and E turn the camera round it (the roaming role does
-- that, whatever the frame rate); Space moves the orange block to its next place and rebuilds the navigation
-- mesh off the frame, so the next path goes round it where it now stands. The four NPCs walk to and fro; their
-- marker spheres turn green while they are in the avatar's area of interest and red when they leave it. The
-- small view at the top left is the roaming rig, which follows the avatar from above.
-- With the environment variable V3D_DEMO_ROAM set the scene opens by itself and the avatar sets off to the
-- far corner (for a look without a pointer).
local roam = {}

local BUNDLE = "demo/roam.ab"
local ORIGIN = Vector3(200, 0, 0)    -- far from the other scenes
local SCALE = 10                      -- area-of-interest units per world unit
local HALF = 20                       -- the ground spans -20..20 around the origin
local H = Animator.StringToHash
local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local aoi = V3DClient.AoiManager.GetInstance()
local SLOTS = { Vector3(2, 1, -10), Vector3(-14, 1, -6), Vector3(10, 1, 6) }
local GREEN, RED = Color(0.15, 0.85, 0.2, 1), Color(0.85, 0.15, 0.15, 1)

local request, root, avatar, agent, block, camera, watcher
local active, wanted, walking = false, false, false
local slot = 1
local npcs, byId, dots = {}, {}, {}
local home = {}

function roam.Active() return active end

-- World position to area-of-interest map units (0..400 over the ground).
local function cell(p)
  return math.floor((p.x - ORIGIN.x + HALF) * SCALE), math.floor((p.z - ORIGIN.z + HALF) * SCALE)
end

local function onEnter(w, id)
  local npc = byId[id]
  if npc then npc.marker.Color = GREEN print("demo roam: " .. npc.name .. " came into view") end
end

local function onLeave(w, id)
  local npc = byId[id]
  if npc then npc.marker.Color = RED print("demo roam: " .. npc.name .. " went out of view") end
end

local function child(name) return root.Transform:Find(name) end

local function setUp()
  avatar = child("Roamer")
  agent = avatar.SceneObject:GetComponent(NavMeshAgent)
  block = child("Block")
  -- bind the figure's run and idle clips once; the roaming role plays the states from then on
  local mc = avatar.SceneObject:GetComponent(ModelController)
  mc:PlayAnim("run", H("run"), 1, 0)
  mc:PlayAnim("idle", H("idle"), 1, 0)
  child("Ground").SceneObject:AddComponent(BoxCollider)
  for _, name in ipairs({ "Wall A", "Wall B", "Wall C", "Block" }) do child(name).SceneObject:AddComponent(BoxCollider) end
  -- the overview camera hangs on the rig that the roaming camera moves
  local overview = child("RoamRig").SceneObject:AddComponent(Camera)
  overview.Rect = Rect(0.01, 0.6, 0.28, 0.38)
  overview.Depth = 1
  overview.ClearFlags = CameraClearFlags.SolidColor
  overview.BackgroundColor = Color(0.1, 0.12, 0.15, 1)
  overview.FarClipPlane = 80
  for i = 1, 4 do
    local t = child("Npc" .. i)
    npcs[i] = { name = "Npc" .. i, t = t, base = t.LocalPosition, phase = i * 1.3,
                marker = t:Find("Marker").SceneObject:GetComponent(MeshRenderer).Material }
  end
  for i = 1, 12 do
    local d = SceneObject.CreatePrimitive(PrimitiveType.Sphere)
    d.Name = "PathDot" .. i
    d.Transform:SetParent(root.Transform, false)
    d.Transform.LocalScale = Vector3(0.35, 0.35, 0.35)
    d:SetActive(false)
    dots[i] = d
  end
end

local function open()
  root:SetActive(true)
  camera = camera or SceneObject.Find("Main Camera"):GetComponent(Camera)
  home.position, home.angles = camera.Transform.LocalPosition, camera.Transform.LocalEulerAngles
  camera:SetLookAtTarget(avatar, 16, 45, 30, 0)
  camera:SetLookAtOffset(0, 1, 0)
  print("demo roam: building the navigation mesh: " .. tostring(V3DClient.GameTool.BuildNavMesh(false)))
  aoi:InitAoiInfo(2 * HALF * SCALE, 2 * HALF * SCALE, 4 * SCALE, 4 * SCALE)
  aoi:RegisterLuaHandler(onEnter, onLeave)
  local x, y = cell(avatar.Position)
  watcher = aoi:AddWatcher(x, y, 10 * SCALE, 10 * SCALE, -1)
  byId = {}
  for i, npc in ipairs(npcs) do
    npc.marker.Color = RED
    local nx, ny = cell(npc.t.Position)
    npc.id = aoi:AddObj(nx, ny, 1, i)
    byId[npc.id] = npc
  end
  active = true
  print("demo roam: hold the button on the ground to walk; Q and E turn; Space moves the block")
end

local function close()
  active = false
  aoi:Clear()
  root:SetActive(false)
  camera:SetLookAtTarget(nil, 9, 18, 20, 0)
  camera.Transform.LocalPosition = home.position
  camera.Transform.LocalEulerAngles = home.angles
  print("demo roam: closed")
end

function roam.OnAssetLoaded(id, ok)
  if id ~= request then return false end
  if not ok then print("demo roam: " .. BUNDLE .. " failed to load") return true end
  root = assets:CreateSceneObject(BUNDLE, "Roam")
  if root == nil then print("demo roam: no template Roam in " .. BUNDLE) return true end
  root.Transform.LocalPosition = ORIGIN
  setUp()
  if wanted then open() else root:SetActive(false) end
  return true
end

function roam.Toggle()
  if active then close() return end
  if root ~= nil then open() return end
  wanted = true
  if request == nil then
    assets:InitDependency(BUNDLE, { "demo/figure.ab" })
    request = cache:LoadAsset(BUNDLE, "Roam", 60)
  end
end

-- Moves the block to its next place and rebuilds the mesh on a worker; it takes over on a later frame.
function roam.MoveBlock()
  slot = slot % #SLOTS + 1
  block.LocalPosition = SLOTS[slot]
  print("demo roam: the block moved; rebuilding: " .. tostring(V3DClient.GameTool.BuildNavMesh(true)))
end

local function showPath()
  local corners = agent.HasPath and agent:GetPathCorners() or {}
  for i, d in ipairs(dots) do
    local c = corners[i + 1]
    if c then
      d.Transform.Position = Vector3(c.x, c.y + 0.2, c.z)
      if not d.ActiveSelf then d:SetActive(true) end
    elseif d.ActiveSelf then
      d:SetActive(false)
    end
  end
end

local autoStart = os.getenv("V3D_DEMO_ROAM") ~= nil
local autoWalk = autoStart

function roam.Update()
  if autoStart then
    autoStart = false
    roam.Toggle()
  end
  if not active then return end
  if autoWalk then
    autoWalk = false
    agent:SetDestination(Vector3(ORIGIN.x + 14, 0, ORIGIN.z + 14))
  end
  local t = Time.GameTime
  for _, npc in ipairs(npcs) do
    npc.t.LocalPosition = Vector3(npc.base.x + 5 * math.sin(t * 0.4 + npc.phase), npc.base.y, npc.base.z)
    local x, y = cell(npc.t.Position)
    aoi:UpdateObj(npc.id, x, y)
  end
  local x, y = cell(avatar.Position)
  aoi:UpdateWatcher(watcher, x, y)
  aoi:Update()
  showPath()
  if walking and not agent.HasPath then
    local p = avatar.Position
    print(string.format("demo roam: the avatar stands at %.1f, %.1f", p.x - ORIGIN.x, p.z - ORIGIN.z))
  end
  walking = agent.HasPath
  if GuiInput.GetKeyDown("space") then roam.MoveBlock() end
end

return roam
