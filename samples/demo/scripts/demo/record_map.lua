-- Screen recording and the map (menu: "Map & location").
-- F9 records the screen (V3DClient.ReplayManager): F9 again stops; once the recording is available it is
-- saved as video/kwe_<time>.mp4 in the writable data folder and the path is printed. Without a window the
-- recording API reports itself unavailable and F9 says so.
-- The menu entry opens a panel with a map view (ShapeWidget:GetUIRtMap over the "MapView" object's RtMap)
-- that follows the device location (the "Location" object's RtLocation, which plays map/track.json): the
-- map centres on each update and the address of the place comes from reverse geocoding (the map's web
-- service, a loopback server over map/gazetteer.json). The entry again closes the panel and stops the location.
local ui = require("demo.ui")

local rec = {}

local W, H = 460, 420
local MAP_W, MAP_H = 420, 300

local replay = V3DClient.ReplayManager.GetInstance()

local panel, view, coordLine, addressLine, statusLine
local map, location
local waitingSave = false
local lastAsked

local function say(text) print("demo record: " .. text) end

local function label(text, x, y, size) return ui.label(panel, text, x, y, size, W - 40) end

-- F9: start, or stop and save when the recording is available.
function rec.ToggleRecording()
  if not replay:IsRecordingAPIAvailable() then
    say("screen recording is not available here (no window)")
    return
  end
  if replay:IsRecording() then
    replay:StopRecord(function() say("stopped; saving when available") end)
    waitingSave = true
    return
  end
  replay:StartRecord(false, function(ok, msg)
    if ok then say("started (F9 stops)") else say("failed: " .. msg) end
  end)
end

local function showAddress(lat, lon)
  -- One question per place: the track moves every few seconds.
  local key = string.format("%.4f,%.4f", lat, lon)
  if key == lastAsked then return end
  lastAsked = key
  map:RgcCoordinate(lat, lon, function(ok, r)
    if not (panel and panel.parent) then return end
    if ok and r.Address ~= "" then
      addressLine.text = r.Address
      print("demo map: address " .. r.Address)
    elseif ok then
      addressLine.text = "(no address known here)"
    else
      addressLine.text = "(no answer: " .. r.Message .. ")"
    end
  end)
end

local function onLocation(lat, lon)
  if not (panel and panel.parent) then return end
  map:SetCoordinate(lat, lon)
  coordLine.text = string.format("%.5f, %.5f   (%.2f m per pixel)", lat, lon, map:MetersPerPixel())
  showAddress(lat, lon)
end

local function build()
  local root = UI.WidgetRoot.inst
  panel = UI.ContainerWidget()
  panel:SetSize(W, H)
  panel:SetXY(root.width - W - 24, math.floor((root.height - H) * 0.5))
  local bg = UI.ShapeWidget()
  bg:SetSize(W, H)
  bg.color = Color(0.08, 0.1, 0.16, 0.9)
  panel:AddChild(bg)
  label("Device location", 20, 10, 20)
  local holder = UI.ShapeWidget()
  holder:SetSize(MAP_W, MAP_H)
  holder:SetXY(20, 42)
  panel:AddChild(holder)
  coordLine = label("", 20, 350, 16)
  addressLine = label("", 20, 374, 18)
  statusLine = label("Locating...", 20, 398, 14)
  root:AddChild(panel)
  view = holder:GetUIRtMap(map)
  map:SetZoomLevel(15)
end

function rec.ToggleMap()
  if panel and panel.parent then
    location:StopLocation()
    panel.parent:RemoveChild(panel)
    print("demo map: closed")
    return
  end
  local mapObj, locObj = SceneObject.Find("MapView"), SceneObject.Find("Location")
  map = mapObj and mapObj:GetComponent(RtMap)
  location = locObj and locObj:GetComponent(RtLocation)
  if not (map and location) then
    print("demo map: no map view or location service in this scene")
    return
  end
  if not panel then build() else UI.WidgetRoot.inst:AddChild(panel) end
  location.OnLocationChange = onLocation
  location:StartLocation(10, function(ok)
    if not (panel and panel.parent) then return end
    statusLine.text = ok and "" or ("Location failed (error " .. location:GetLocationErrorCode() .. ")")
    print("demo map: location " .. (ok and "running" or "failed"))
  end)
  print("demo map: open")
end

function rec.Update()
  if GuiInput.GetKeyDown("f9") then rec.ToggleRecording() end
  if waitingSave and replay:IsPreviewAvailable() then
    waitingSave = false
    say("saved " .. replay:SaveRecord())
  end
end

return rec
