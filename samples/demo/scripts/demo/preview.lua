-- The preview screen (menu: "Preview & QR"): on the left a live model preview in a shape widget
-- (ShapeWidget:SetModel), a small figure rendered by its own camera into a render texture far below the
-- scene; drag across it to turn the figure. On the right a QR scan: V3DClient.QRCodeHelper asks for the
-- camera (CheckCamera), shows its live picture in an image widget (ScanQRCode, turned a quarter as phone
-- cameras deliver it) and reads the code in it every few frames (CheckQRCode). The camera here is the
-- client's camera fake filming build/camera/*.png (written by qrencode when the demo is packed), one
-- picture a second. The menu entry again closes the screen: the camera stops and the preview leaves the
-- stage, giving its slot and texture back.
local scene = require("demo.scene")
local ui = require("demo.ui")

local W, H = 740, 450
local PREVIEW = 300
local POLL_FRAMES = 6

local qr = V3DClient.QRCodeHelper.GetInstance()

local preview = {}
local panel, status, decoded
local figure
local scanning, waitingPermission = false, false
local frame = 0

local function onUI(o)
  o.Layer = LayerMask.NameToLayer("UI")
  for i = 0, o.Transform.ChildCount - 1 do onUI(o.Transform:GetChild(i).SceneObject) end
end

-- A body, a head and a nose, so that turning shows; on the "UI" layer, which the preview camera draws.
local function makeFigure()
  local root = SceneObject("PreviewFigure")
  local t = root.Transform
  scene.primitive(PrimitiveType.Cube, "Body", Vector3(0, -0.35, 0), Vector3(0.7, 0.8, 0.45), Color(0.95, 0.6, 0.15), t)
  scene.primitive(PrimitiveType.Sphere, "Head", Vector3(0, 0.35, 0), Vector3(0.5, 0.5, 0.5), Color(0.95, 0.85, 0.7), t)
  scene.primitive(PrimitiveType.Cube, "Nose", Vector3(0, 0.35, -0.27), Vector3(0.12, 0.12, 0.2), Color(0.85, 0.1, 0.1), t)
  scene.primitive(PrimitiveType.Cube, "Pack", Vector3(0, -0.25, 0.3), Vector3(0.5, 0.5, 0.2), Color(0.2, 0.45, 0.9), t)
  onUI(root)
  -- In front of the preview camera, which looks along +z from the stage's origin.
  t.LocalPosition = Vector3(0, 0, 2.6)
  t.LocalEulerAngles = Vector3(0, 150, 0)
  return root
end

local function label(text, x, y, size, w) return ui.label(panel, text, x, y, size, w or 320) end

local function startScan()
  local state = qr:CheckCamera()
  if state == 1 then
    waitingPermission = true
    status.text = "Asking for the camera..."
    return
  end
  waitingPermission = false
  if state == 2 then
    status.text = "No camera (pack the demo: build/camera)"
    return
  end
  local img = panel:GetChild("camera")
  qr:ScanQRCode(img, 640, 480)
  scanning = true
  status.text = "Scanning (camera fake, 640 x 480)"
end

local function build()
  local root = UI.WidgetRoot.inst
  panel = UI.ContainerWidget()
  panel:SetSize(W, H)
  panel:SetXY(24, math.floor((root.height - H) * 0.5))
  local bg = UI.ShapeWidget()
  bg:SetSize(W, H)
  bg.color = Color(0.08, 0.1, 0.16, 0.9)
  panel:AddChild(bg)
  label("Model preview: drag to turn", 20, 12, 20)
  label("QR scan", 380, 12, 20)

  local holder = UI.ShapeWidget()
  holder.name = "holder"
  holder:SetSize(PREVIEW, PREVIEW)
  holder:SetXY(20, 50)
  panel:AddChild(holder)
  figure = makeFigure()
  holder:SetModel(figure)

  -- The camera picture arrives turned a quarter: the widget turns about its centre.
  local img = UI.ImageWidget()
  img.name = "camera"
  img:SetSize(320, 240)
  img:SetPivot(0.5, 0.5)
  img:SetXY(360, 90)
  panel:AddChild(img)

  status = label("", 340, 385, 16, 360)
  decoded = label("Decoded: -", 340, 410, 18, 360)
  root:AddChild(panel)
end

function preview.Toggle()
  if panel and panel.parent then
    qr:StopScan()
    scanning, waitingPermission = false, false
    panel.parent:RemoveChild(panel)
    print("demo preview: closed")
    return
  end
  if not panel then build() else UI.WidgetRoot.inst:AddChild(panel) end
  startScan()
  print("demo preview: open")
end

function preview.Update()
  if not (panel and panel.parent) then return end
  frame = frame + 1
  if waitingPermission then
    startScan()
    return
  end
  -- Decoding takes a few milliseconds: every few frames is enough for a person holding up a code.
  if scanning and frame % POLL_FRAMES == 0 then
    local text = qr:CheckQRCode()
    if text ~= "" then
      if decoded.text ~= "Decoded: " .. text then print("demo preview: decoded " .. text) end
      decoded.text = "Decoded: " .. text
    end
  end
end

return preview
