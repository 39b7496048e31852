-- Builds the demo's scene through the registered engine classes.
local scene = {}

-- A primitive with its own material colour, optionally under a parent (local placement).
local function primitive(kind, name, position, scale, colour, parent)
  local o = SceneObject.CreatePrimitive(kind)
  o.Name = name
  local t = o.Transform
  if parent then t:SetParent(parent, false) end
  t.LocalPosition = position
  t.LocalScale = scale
  o:GetComponent(MeshRenderer).Material.Color = colour
  return o
end

scene.primitive = primitive

-- Returns the objects the app animates.
function scene.Build()
  local cam = SceneObject("Main Camera")
  cam.Tag = "MainCamera"
  cam.Transform.LocalPosition = Vector3(0, 3, -7)
  cam.Transform.LocalEulerAngles = Vector3(15, 0, 0)
  local camera = cam:AddComponent(Camera)
  camera.ClearFlags = CameraClearFlags.SolidColor
  camera.BackgroundColor = Color(0.45, 0.7, 0.95, 1)
  camera.FieldOfView = 60
  camera.NearClipPlane = 0.3
  camera.FarClipPlane = 200

  local sun = SceneObject("Sun")
  sun.Transform.LocalEulerAngles = Vector3(50, -30, 0)
  local light = sun:AddComponent(Light)
  light.Type = LightType.Directional
  light.Color = Color(1, 0.96, 0.9)
  light.Intensity = 1

  primitive(PrimitiveType.Plane, "Ground", Vector3(0, 0, 0), Vector3(2, 1, 2), Color(0.55, 0.55, 0.5))
  local props = SceneObject("Props").Transform
  local red = primitive(PrimitiveType.Cube, "Red Cube", Vector3(-2.5, 0.5, 0), Vector3(1, 1, 1), Color(0.9, 0.1, 0.1), props)
  local green = primitive(PrimitiveType.Sphere, "Green Sphere", Vector3(0, 0.75, 0), Vector3(1.5, 1.5, 1.5), Color(0.1, 0.8, 0.2), props)
  local blue = primitive(PrimitiveType.Cube, "Blue Cube", Vector3(2.5, 0.5, 0), Vector3(1, 1, 1), Color(0.1, 0.3, 0.9), props)

  return { camera = camera, light = light, red = red, green = green, blue = blue }
end

return scene
