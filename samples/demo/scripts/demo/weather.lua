-- The weather (demo/weather.ab). Key Z (or the menu entry) moves to the next weather: day, dusk, starry night,
-- stormy night with rain and lightning, and back to day. Each step instantiates the template that fades from
-- the shown weather to the next one (its environment component cross-fades the sky, clouds, stars, fog and sun
-- over 2.5 s) and drops the previous one a frame later. A routine moves the pillar across the sun, so the sun's
-- flare fades out behind it and back in.
local weather = {}

local BUNDLE = "demo/weather.ab"
local NAMES = { "day", "dusk", "night", "storm" }
local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local request -- request id -> template name
local current, previous
local index = 1
local wanted = false

local function place(root)
  root.Name = "Weather"
  local pillar = root.Transform:Find("pillar")
  if pillar then
    pillar.SceneObject:AddComponent(BoxCollider)
    local base = pillar.LocalPosition
    local mover = pillar.SceneObject:AddComponent(LuaCommonComponent)
    mover:AddLuaFunction("Update", function()
      local p = pillar.LocalPosition
      p.x = base.x + 2.2 * Mathf.Sin(Time.GameTime * 0.6)
      pillar.LocalPosition = p
    end)
  end
end

local function show(template)
  local root = assets:CreateSceneObject(BUNDLE, template)
  if root == nil then
    print("demo weather: no template " .. template .. " in " .. BUNDLE)
    return
  end
  place(root)
  previous = current
  current = root
end

local TEMPLATES = { "Weather", "To_dusk", "To_night", "To_storm", "To_day" }
local pending = 0

function weather.OnAssetLoaded(id, ok)
  if request == nil or request[id] == nil then return false end
  if not ok then
    print("demo weather: " .. BUNDLE .. " / " .. request[id] .. " failed to load")
    return true
  end
  pending = pending - 1
  if pending > 0 then return true end
  show("Weather")
  print("demo weather: " .. NAMES[index])
  if wanted then weather.Next() end
  return true
end

-- Asks the asset cache for every template of the bundle; the weather shows once all are there.
function weather.Open()
  if request ~= nil then return end
  request = {}
  pending = #TEMPLATES
  for _, name in ipairs(TEMPLATES) do request[cache:LoadAsset(BUNDLE, name, 30)] = name end
end

-- The next weather; loads the bundle first when it is not there yet.
function weather.Next()
  if current == nil then
    wanted = request ~= nil
    weather.Open()
    return
  end
  wanted = false
  index = index % #NAMES + 1
  show("To_" .. NAMES[index])
  print("demo weather: fading to " .. NAMES[index])
end

function weather.Update()
  -- The old environment goes a frame after the new one came, so the globals never drop out in between.
  if previous ~= nil then
    EngineObject.Destroy(previous)
    previous = nil
  end
  if GuiInput.GetKeyDown("z") then weather.Next() end
end

return weather
