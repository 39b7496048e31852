-- LOD and grass (menu entry "LOD and grass"): the field of demo/lod.ab, east of the start scene. Its scene
-- environment component hands 2,500 LOD groups to the LOD manager (every second one streams its meshes from the
-- bundle); its grass component draws 120,000 blades in 16 cells, one instanced draw per cell and level. Levels
-- by colour: rocks green (teal when streamed) near, yellow (lilac) further, red (pink) far; grass bright near,
-- olive, then brown. A routine flies the main camera round the field. + and - scale LODBias (the switch
-- distances of the rocks and the grass bands move with it); the counter shows the groups drawn at their level,
-- the instanced draws and the streamed meshes shown. The menu entry again closes the field.
local lod = {}

local BUNDLE = "demo/lod.ab"
local CENTRE = Vector3(1250, 0, 250)
local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local lods = V3DClient.LODManager.GetInstance()

local request, root, label, panel
local home -- the camera's pose and far plane before the field opened
local streamed, shown = {}, 0

local function camera() return Camera.Main end

local function countStreamed()
  shown = 0
  for i = 1, #streamed do
    local f = streamed[i]
    if f.SharedMesh ~= nil then shown = shown + 1 end
  end
end

local function showCounter()
  if label == nil then
    local ui = UI.WidgetRoot.inst
    panel = UI.ShapeWidget()
    panel:SetSize(470, 92)
    panel:SetXY(16, 16)
    panel.color = Color(0.05, 0.08, 0.1, 0.78)
    ui:AddChild(panel)
    label = UI.RichTextWidget()
    label:SetSize(450, 84)
    label:SetXY(26, 22)
    label:SetFontSize(18)
    label:SetFontColor(235, 240, 230)
    ui:AddChild(label)
  end
  panel.visible = root ~= nil
  label.visible = root ~= nil
  if root == nil then return end
  label:SetText(string.format("LOD bias %.2f   (+ / -)\ngroups drawn at their level %d of %d\ninstanced draws %d   streamed meshes shown %d",
    lods.LODBias, lods:GetCurrentLODDrawingStaticLODGroupNum(), lods:GetStaticLODGroupNum(), RenderStats.InstancedDraws, shown))
end

local function scale(f)
  lods.LODBias = math.max(0.1, math.min(4, lods.LODBias * f))
  print(string.format("demo lod: LOD bias %.2f", lods.LODBias))
end

-- The flight: a slow loop round the middle of the field, low over the grass, looking a little inwards.
local function fly()
  local t = 0
  while root ~= nil do
    t = t + Time.DeltaTime * 0.08
    local cam = camera()
    if cam ~= nil then
      local x, z = CENTRE.x + 95 * Mathf.Cos(t), CENTRE.z + 70 * Mathf.Sin(2 * t)
      local y = 6 + 2 * Mathf.Sin(3 * t)
      -- ahead along the path, a little towards the middle
      local dx, dz = -95 * Mathf.Sin(t), 140 * Mathf.Cos(2 * t)
      local d = math.sqrt(dx * dx + dz * dz) + 1e-6
      local cx, cz = CENTRE.x - x, CENTRE.z - z
      local c = math.sqrt(cx * cx + cz * cz) + 1e-6
      cam.Transform.Position = Vector3(x, y, z)
      cam.Transform:LookAt(Vector3(x + 100 * dx / d + 40 * cx / c, y - 14, z + 100 * dz / d + 40 * cz / c))
    end
    coroutine.yield(nil)
  end
end

local function place()
  root = assets:CreateSceneObject(BUNDLE, "Field")
  if root == nil then
    print("demo lod: no template Field in " .. BUNDLE)
    return
  end
  local cam = camera()
  if cam ~= nil then
    home = { position = cam.Transform.Position, rotation = cam.Transform.Rotation, far = cam.FarClipPlane, colour = cam.BackgroundColor }
    cam.FarClipPlane = 700
    cam.BackgroundColor = Color(0.62, 0.78, 0.92, 1)
  end
  local rocks = root.Transform:Find("rocks")
  streamed = {}
  for i = 1, rocks.ChildCount - 1, 2 do
    streamed[#streamed + 1] = rocks:GetChild(i).SceneObject:GetComponent(MeshFilter)
  end
  local driver = root:AddComponent(LuaCommonComponent)
  local frame = 0
  driver:AddLuaFunction("Update", function()
    if GuiInput.GetKeyDown("=") then scale(1.25) end
    if GuiInput.GetKeyDown("-") then scale(0.8) end
    frame = frame + 1
    if frame % 15 == 1 then countStreamed() end
    if frame == 60 then
      print(string.format("demo lod: drawing %d instanced draws, %d of %d groups at their level, %d streamed meshes shown",
        RenderStats.InstancedDraws, lods:GetCurrentLODDrawingStaticLODGroupNum(), lods:GetStaticLODGroupNum(), shown))
    end
    showCounter()
  end)
  driver:StartRoutine(fly)
  print("demo lod: field open: " .. lods:GetStaticLODGroupNum() .. " LOD groups; + and - change the LOD bias")
end

function lod.OnAssetLoaded(id, ok)
  if id ~= request then return false end
  if not ok then
    print("demo lod: " .. BUNDLE .. " failed to load")
    request = nil
    return true
  end
  place()
  return true
end

-- Opens the field (loading the bundle the first time) or closes it again.
function lod.Toggle()
  if root ~= nil then
    EngineObject.Destroy(root)
    root = nil
    streamed = {}
    local cam = camera()
    if cam ~= nil and home ~= nil then
      cam.Transform.Position = home.position
      cam.Transform.Rotation = home.rotation
      cam.FarClipPlane = home.far
      cam.BackgroundColor = home.colour
    end
    showCounter()
    print("demo lod: field closed")
  elseif request == nil then
    request = cache:LoadAsset(BUNDLE, "Field", 60)
  else
    place()
  end
end

return lod
