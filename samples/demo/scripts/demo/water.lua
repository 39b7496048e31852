-- The waterside (demo/water.ab, template "Waterside"): a pond in front of the red cube and a two-panel mirror
-- right of the arch, both showing the scene mirrored in their planes, and a depth camera along the sun through
-- which the arch casts its shadow on the ground. Key 8 (or the menu entry) freezes a blurred picture of the
-- scene, the backdrop a menu stands on; 8 again thaws it. Key 9 switches the wave effect on and off.
local water = {}

local BUNDLE = "demo/water.ab"
local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local pools = V3DClient.MaterialManager.GetInstance()
local request, effectsRequest
local camera
local root
local blurred = false
local waving = false

function water.Start(cam)
  camera = cam
  request = cache:LoadAsset(BUNDLE, "Waterside", 30)
  effectsRequest = cache:LoadAsset(BUNDLE, "effects", 30)
end

function water.OnAssetLoaded(id, ok)
  if id ~= request and id ~= effectsRequest then return false end
  if not ok then
    print("demo water: " .. BUNDLE .. " failed to load")
    return true
  end
  -- The effect templates of the material pools: the blur and the wave.
  if id == effectsRequest then
    pools:RegisterMaterialDesc(assets:GetMaterialDesc(BUNDLE, "effects"))
    return true
  end
  root = assets:CreateSceneObject(BUNDLE, "Waterside")
  if root == nil then
    print("demo water: no template Waterside in " .. BUNDLE)
    return true
  end
  root.Name = "Waterside"
  print("demo water: the pond, the mirror and the arch's shadow are in place")
  return true
end

-- A blurred, frozen picture of the scene (three passes at half size, kept from the first frame), or the live view.
function water.ToggleBackdrop()
  blurred = not blurred
  if blurred then camera:StartImageEffect("mat_eff_blur", 1, 3, true) else camera:StopImageEffect() end
  print("demo water: blur backdrop " .. (blurred and "on" or "off"))
end

function water.ToggleWave()
  waving = not waving
  if waving then camera:StartWaveEffect() else camera:StopWaveEffect() end
  print("demo water: wave " .. (waving and "on" or "off"))
end

function water.Update()
  if GuiInput.GetKeyDown("8") then water.ToggleBackdrop() end
  if GuiInput.GetKeyDown("9") then water.ToggleWave() end
end

return water
