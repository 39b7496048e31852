-- The demo's app table. "Start" builds the scene, starts a routine and asks the asset pipeline for the
-- arch template of "demo/props.ab" (its material lives in "demo/materials.ab"); "OnAssetLoaded" places it;
-- "Update" animates the scene.
-- Press E for a deliberate script error: it reaches the error log, the on-screen list and
-- __G__TRACKBACK__ below, and the frames go on.
-- Press R to release the arch and ask for it again: within the cache time the answer comes from the cache.
-- C and B belong to the network part (demo/net.lua): a chat line through the game server, its heartbeat count.
-- Press H to fetch the message of the day again and show the next item of the config table (demo/web.lua).
-- Click, L, T and Y belong to sound (demo/audio.lua): a click sound, a looping hum, recording and playback.
-- Press P to start the Lua profiler, P again to stop it and save its report (demo/profile.lua).
-- O, K and V belong to picking and the orbit camera (demo/picking.lua); clicks on the cubes too.
-- I, X and F belong to the host and SDK part (demo/sdk.lua): a login, the clipboard, a capture to the album.
-- Press M to close and open the menu screen (demo/menu.lua); its entries are in demo/menu_entries.lua.
-- N loads the map scene; G, S and D belong to it (demo/map.lua).
-- Z moves to the next weather: day, dusk, starry night, storm (demo/weather.lua).
-- J takes control of the animated figure (WASD runs it), U plays the cut-scene (demo/figure.lua).
-- 8 freezes a blurred backdrop, 9 switches the wave effect; the pond, mirror and shadow are demo/water.lua's.
-- F9 records the screen and prints the saved path (demo/record_map.lua, with the map view).
-- The menu's "Roam the map" opens the roaming scene (demo/roam.lua): Q and E turn its camera, Space moves a block.
local scene = require("demo.scene")
local picking = require("demo.picking")
local net = require("demo.net")
local web = require("demo.web")
local audio = require("demo.audio")
local profile = require("demo.profile")
local menu = require("demo.menu")
local map = require("demo.map")
local weather = require("demo.weather")
local figure = require("demo.figure")
local sdk = require("demo.sdk")
local chat = require("demo.chat")
local widgets = require("demo.widgets")
local preview = require("demo.preview")
local tour = require("demo.tour")

local PROPS = "demo/props.ab"
local MATERIALS = "demo/materials.ab"
local ARCH = "Arch"
local CACHE_TIME = 5
local ARCH_POSITION = Vector3(0, 0, 3)

local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local archRequest
local arch

local app = {}
local objects
local frame = 0
local ticks = 0

-- Every script error the host catches after the app table has loaded arrives here.
function __G__TRACKBACK__(message)
  print("demo: __G__TRACKBACK__ got: " .. (string.match(message, "[^\n]*") or message))
end

local function requestArch()
  archRequest = cache:LoadAsset(PROPS, ARCH, CACHE_TIME)
end

-- The answer to a request of the asset cache, a frame or more after it.
function app.OnAssetLoaded(id, ok)
  if menu.OnAssetLoaded(id, ok) then return end
  if chat.OnAssetLoaded(id, ok) then return end
  if widgets.OnAssetLoaded(id, ok) then return end
  if map.OnAssetLoaded(id, ok) then return end
  if weather.OnAssetLoaded(id, ok) then return end
  if figure.OnAssetLoaded(id, ok) then return end
  if require("demo.lod").OnAssetLoaded(id, ok) then return end
  if require("demo.water").OnAssetLoaded(id, ok) then return end
  if require("demo.roam").OnAssetLoaded(id, ok) then return end
  if id ~= archRequest then return end
  if not ok then
    print("demo: props failed to load (" .. PROPS .. " / " .. ARCH .. ")")
    return
  end
  arch = assets:CreateSceneObject(PROPS, ARCH)
  if arch == nil then
    print("demo: props failed to load (no template " .. ARCH .. " in " .. PROPS .. ")")
    return
  end
  arch.Name = ARCH
  arch.Transform.LocalPosition = ARCH_POSITION
  print("demo: props loaded")
end

function app.Start()
  print("demo: Start")
  objects = scene.Build()
  picking.Start(objects)
  net.Start()
  web.Start()
  audio.Start(objects)
  menu.Start()
  figure.Start()
  sdk.Start()
  chat.Start()
  require("demo.water").Start(objects.camera)
  tour.Start()

  -- The props' template uses the materials bundle: load it first, keep it while the props are held.
  assets:InitDependency(PROPS, { MATERIALS })
  requestArch()

  -- A Lua callback component: the sphere bobs in its own Update slot.
  local bob = objects.green:AddComponent(LuaCommonComponent)
  local base = objects.green.Transform.LocalPosition
  bob:AddLuaFunction("Update", function()
    local p = objects.green.Transform.LocalPosition
    p.y = base.y + 0.25 * Mathf.Sin(Time.GameTime * 2)
    objects.green.Transform.LocalPosition = p
  end)

  -- A Lua routine: once a second it shifts the light's colour and says so.
  bob:StartRoutine(function()
    while true do
      coroutine.yield(WaitForSeconds(1))
      ticks = ticks + 1
      local warm = ticks % 2 == 0
      objects.light.Color = warm and Color(1, 0.96, 0.9) or Color(0.9, 0.95, 1)
      print("demo: routine tick " .. ticks)
    end
  end)
end

-- Releases the arch and asks for it again (key R, or the menu).
function app.ReloadProps()
  if not archRequest then return end
  if arch then EngineObject.Destroy(arch) end
  arch = nil
  cache:Unload(archRequest)
  print("demo: props released; asking again (cached for " .. CACHE_TIME .. " s)")
  requestArch()
end

function app.Update()
  frame = frame + 1
  net.Update()
  local step = 60 * Time.DeltaTime
  objects.red.Transform:Rotate(Vector3(0, step, 0))
  objects.blue.Transform:Rotate(Vector3(0, -step, 0))
  if frame == 1 or frame % 100 == 0 then
    print("demo: Update frame " .. frame)
  end
  if GuiInput.GetKeyDown("r") then app.ReloadProps() end
  web.Update()
  picking.Update()
  audio.Update()
  profile.Update()
  menu.Update()
  map.Update()
  weather.Update()
  figure.Update()
  sdk.Update()
  chat.Update()
  widgets.Update()
  preview.Update()
  require("demo.voice").Update()
  require("demo.water").Update()
  require("demo.record_map").Update()
  require("demo.roam").Update()
  tour.Update()
  -- while roaming, Q and E turn the camera
  if GuiInput.GetKeyDown("e") and not require("demo.roam").Active() then
    error("deliberate demo error (key E)")
  end
end

-- A timeline's Lua-command track: { "CmdBegin" or "CmdEnd", command type, parameters... }.
function app.OnTimelineCommand(cmd) figure.OnTimelineCommand(cmd) end

function app.OnPause(paused) print("demo: OnPause " .. tostring(paused)) end
function app.OnFocus(focused) print("demo: OnFocus " .. tostring(focused)) end
function app.OnLowMemory() print("demo: OnLowMemory") end
function app.OnQuit() print("demo: OnQuit") end
function app.OnSDKEvent(ev, param) sdk.OnSDKEvent(ev, param) end

return app
