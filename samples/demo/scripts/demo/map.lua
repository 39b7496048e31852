-- The map scene (demo/map.ab, asset "Map"). Key N loads it: its MapInfo sets up fog, the skybox and the
-- ground's lightmap, wakes 30 props over a few frames and then batches them. G puts a glow overlay on the
-- hero cube through its MaterialController (G again takes it off); S plays a sparkle through the
-- ParticleController; D shows or hides the renderer's counters (draw calls, instanced draws, programs).
local map = {}

local BUNDLE = "demo/map.ab"
local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local pools = V3DClient.MaterialManager.GetInstance()
local request
local root
local glowing = false

function map.OnAssetLoaded(id, ok)
  if id ~= request then return false end
  if not ok then
    print("demo map: " .. BUNDLE .. " failed to load")
    return true
  end
  pools:RegisterMaterialDesc(assets:GetMaterialDesc(BUNDLE, "effects"))
  root = assets:CreateSceneObject(BUNDLE, "Map")
  if root == nil then
    print("demo map: no template Map in " .. BUNDLE)
    return true
  end
  root.Name = "Map"
  RenderStats.ShowOverlay = true
  print("demo map: loaded; the props wake over the next frames")
  return true
end

local function part(name)
  local t = root and root.Transform:Find(name)
  return t and t.SceneObject
end

function map.Open()
  if request == nil then request = cache:LoadAsset(BUNDLE, "Map", 30) end
end

function map.ToggleCounters() RenderStats.ShowOverlay = not RenderStats.ShowOverlay end

-- Puts the glow overlay on the hero cube or takes it off (once the map is loaded).
function map.Glow()
  if root == nil then print("demo map: load the map first (N)") return end
  local mc = part("hero"):GetComponent(MaterialController)
  glowing = not glowing
  if glowing then mc:AddMaterial("glow") else mc:RemoveMaterial("glow") end
  print("demo map: glow " .. (glowing and "on" or "off"))
end

function map.Sparkle()
  if root == nil then print("demo map: load the map first (N)") return end
  part("sparkle"):GetComponent(ParticleController):ReplayParitcle()
  print("demo map: sparkle")
end

function map.Update()
  if GuiInput.GetKeyDown("n") then map.Open() end
  -- While the figure has W, A, S and D, they are its keys.
  local figureKeys = require("demo.figure").Controlling()
  if GuiInput.GetKeyDown("d") and not figureKeys then map.ToggleCounters() end
  if root == nil then return end
  if GuiInput.GetKeyDown("g") then map.Glow() end
  if GuiInput.GetKeyDown("s") and not figureKeys then map.Sparkle() end
end

return map
