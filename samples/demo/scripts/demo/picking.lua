-- Picking and the orbit camera. A figure of primitives stands left of the props. O switches the orbit camera
-- on (and off again, back to the fixed view): the main camera then circles the figure, dragging with the
-- primary button turns it, the wheel zooms, a wall on the layer "Lens" pulls the camera in when it swings
-- behind it, K shakes it. Clicking, double-clicking and long-pressing the cubes
-- prints and flashes them; the object under the pointer is printed when it changes; a HUD marker floats over
-- the figure; V captures the view to "capture.png" in the writable folder.
local picking = {}

local DRAG_SPEED = 1 -- degrees per unit of the pointer axes (10 pixels)
local ZOOM_STEP = 0.8
local LENS = LayerMask.NameToLayer("Lens")

local camera
local figure
local orbiting = false
local homePosition, homeAngles
local names = {}
local flashes = {}
local hovered = 0
local dragging = false
local turned = false
local pressedClickable = false -- a press this frame landed on a clickable object

local primitive = require("demo.scene").primitive

-- Shows a colour on the object for a moment, then its own again.
local function flash(obj, colour)
  local material = obj:GetComponent(MeshRenderer).Material
  local entry = flashes[obj] or { material = material, base = material.Color }
  entry.untill = Time.GameTime + 0.25
  flashes[obj] = entry
  material.Color = colour
end

-- Picking id, click, double-click and long-press callbacks for one cube.
local function clickable(obj, id)
  obj:AddComponent(BoxCollider)
  obj.Transform:SetObjInfo(id)
  names[id] = obj.Name
  local l = ClickEventTriggerListener.Get(obj.Transform)
  l.onClick = function(x, y)
    print(string.format("demo: click %s at %d, %d", obj.Name, x, y))
    flash(obj, Color(1, 1, 1, 1))
  end
  l.onDoubleClick = function()
    print("demo: double click " .. obj.Name)
    flash(obj, Color(1, 0.9, 0.1, 1))
  end
  l.onLongPress = function(n)
    if n == 1 or n % 5 == 0 then print("demo: long press " .. obj.Name .. " tick " .. n) end
    flash(obj, Color(1, 0.3, 1, 1))
  end
  l.onLongPressEnd = function() print("demo: long press end " .. obj.Name) end
  l.onTouchDown = function() pressedClickable = true end
end

function picking.Start(objects)
  camera = objects.camera
  camera.SceneObject:AddComponent(PhysicsPointerRaycaster)

  -- the figure: legs, body, head and arms, under one root that the camera follows
  figure = SceneObject("Figure").Transform
  figure.LocalPosition = Vector3(-5, 0, 2)
  -- every part has a collider, so a pick answers what is drawn at the point, not a part behind it
  local skin, cloth = Color(0.95, 0.8, 0.65, 1), Color(0.2, 0.45, 0.7, 1)
  local parts = {
    primitive(PrimitiveType.Cube, "Left Leg", Vector3(-0.25, 0.5, 0), Vector3(0.3, 1, 0.3), cloth, figure),
    primitive(PrimitiveType.Cube, "Right Leg", Vector3(0.25, 0.5, 0), Vector3(0.3, 1, 0.3), cloth, figure),
    primitive(PrimitiveType.Cube, "Left Arm", Vector3(-0.6, 1.45, 0), Vector3(0.25, 0.9, 0.25), skin, figure),
    primitive(PrimitiveType.Cube, "Right Arm", Vector3(0.6, 1.45, 0), Vector3(0.25, 0.9, 0.25), skin, figure),
  }
  for _, part in ipairs(parts) do part:AddComponent(BoxCollider) end
  local body = primitive(PrimitiveType.Cube, "Body", Vector3(0, 1.5, 0), Vector3(0.9, 1, 0.5), Color(0.85, 0.3, 0.2, 1), figure)
  local head = primitive(PrimitiveType.Sphere, "Head", Vector3(0, 2.3, 0), Vector3(0.55, 0.55, 0.55), skin, figure)
  head:AddComponent(SphereCollider)

  clickable(objects.red, 1)
  clickable(objects.blue, 2)
  clickable(body, 3)

  -- a wall on "Lens" behind the figure: swing the camera round and it is pulled in front of it
  local wall = primitive(PrimitiveType.Cube, "Lens Wall", Vector3(-5, 1.5, 5), Vector3(4, 3, 0.2), Color(0.6, 0.6, 0.65, 1))
  wall:AddComponent(BoxCollider)
  wall.Layer = LENS

  -- a HUD marker over the figure's head, kept the same size on screen
  local marker = primitive(PrimitiveType.Cube, "Marker", Vector3(0, 3.1, 0), Vector3(1, 1, 1), Color(1, 0.85, 0.1, 1), figure)
  marker.Transform:SetHudComponentScaleFactor(0.06)

  homePosition = camera.Transform.LocalPosition
  homeAngles = camera.Transform.LocalEulerAngles
end

local function setOrbit(on)
  orbiting = on
  if on then
    camera:SetLookAtTarget(figure, 9, 18, 20, 0)
    camera:SetLookAtOffset(0, 1.4, 0)
    camera:EnableColliderCheck(true)
    print("demo: orbit camera on")
  else
    camera:SetLookAtTarget(nil, 9, 18, 20, 0)
    camera.Transform.LocalPosition = homePosition
    camera.Transform.LocalEulerAngles = homeAngles
    print("demo: orbit camera off")
  end
end

local function savePng(tex)
  local path = V3DClient.AssetConfig.PersistentDataPath .. "capture.png"
  local file, err = io.open(path, "wb")
  if not file then
    print("demo: capture could not be written: " .. tostring(err))
    return
  end
  file:write(ImageEncoding.EncodeToPng(tex))
  file:close()
  print("demo: captured the view to " .. path)
end

function picking.ToggleOrbit() setOrbit(not orbiting) end

-- The figure's root (the widgets screen hangs its name plate over it).
function picking.Figure() return figure end

-- Orbits the figure at distance d (the widgets screen's slider).
function picking.SetDistance(d)
  if not orbiting then setOrbit(true) end
  camera:SetLookAtDistance(d)
end

-- Shakes the orbit camera (only while it orbits).
function picking.Shake()
  if orbiting then camera:StartShake(0.25, 0.15, 0, 4, 0.12) end
end

-- Captures the view to "capture.png" in the writable folder.
function picking.Capture()
  local tex = camera:CaptureSceneToTexture2D(0, 0, Screen.Width, Screen.Height)
  savePng(tex)
  EngineObject.Destroy(tex) -- the capture is ours to release
end

function picking.Update()
  if Input.GetKeyDown("o") then picking.ToggleOrbit() end
  -- turn while the primary button is held; a press on a cube clicks it and does not turn
  -- (the event system delivered this frame's press before this update)
  -- a press on the UI (a widget under the pointer) does not turn it either
  if Input.GetPointerButtonDown(0) then
    local p = Input.PointerPosition
    dragging = not pressedClickable and UI.UIStage.inst:HitTest(p.x, Screen.Height - p.y) == nil
  end
  pressedClickable = false
  -- the frame of the press only starts the drag: the pointer may have jumped to the press point
  if orbiting and dragging and Input.GetPointerButton(0) and not Input.GetPointerButtonDown(0) then
    local dx, dy = Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")
    if dx ~= 0 or dy ~= 0 then
      camera:ChangeLookAtRotation(-dy * DRAG_SPEED, dx * DRAG_SPEED, 0)
      turned = true
    end
  end
  if Input.GetPointerButtonUp(0) then
    dragging = false
    if turned then
      print(string.format("demo: orbit yaw %.0f pitch %.0f", camera:GetLookAtRotationY(), camera:GetLookAtRotationX()))
      turned = false
    end
  end
  local wheel = Input.WheelDelta.y
  if orbiting and wheel ~= 0 then
    camera:ChangeLookAtDistance(-wheel * ZOOM_STEP)
    print(string.format("demo: orbit distance %.1f", camera:GetLookAtDistance()))
  end
  if Input.GetKeyDown("k") then picking.Shake() end
  if Input.GetKeyDown("v") then picking.Capture() end

  local p = Input.PointerPosition
  local id = camera:CheckRaycastObj(p.x, p.y, 200, -1)
  if id ~= hovered then
    hovered = id
    print("demo: under the pointer: " .. (names[id] or "nothing"))
  end

  local now = Time.GameTime
  for obj, entry in pairs(flashes) do
    if now >= entry.untill then
      entry.material.Color = entry.base
      flashes[obj] = nil
    end
  end
end

return picking
