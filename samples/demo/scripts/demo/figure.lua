-- The animated figure (bundles demo/figure.ab and demo/anim.ab). It stands left in front of the sphere and idles,
-- now and then waving or bowing (random idle variants of the default controller). Press J to take control:
-- W, A, S and D run it relative to the camera (0.2 s cross-fades between idle and run); J again lets go.
-- Press U for the cut-scene: the figure is handed to the timeline under the track name "Player", runs in
-- and waves with its own clips, the timeline sends Lua commands ("OnTimelineCommand" prints them) and turns
-- the weather through the weather hook; when it ends the figure is given back where it stood.
local figure = {}

local ANIM, FIGURE = "demo/anim.ab", "demo/figure.ab"
local SPEED = 2.5
local cache = V3DClient.AssetCacheManager.GetInstance()
local assets = V3DClient.AssetManager.GetInstance()
local H = Animator.StringToHash
local reqController, reqFigure, reqCut
local model, mc, cam
local controlling, running = false, false
local cut, cutDirector, cutStarted

function figure.Start()
  reqController = cache:LoadAsset(ANIM, "Default", 60)
end

-- True while the keys W, A, S and D belong to the figure.
function figure.Controlling() return controlling end

local function startCut()
  local obj = assets:CreateSceneObject(ANIM, "Cutscene")
  if obj == nil then print("demo figure: no cut-scene in " .. ANIM) return end
  local tc = obj:GetComponent(TimelineController)
  local names = tc:GetNeedReplaceTrackNames()
  tc:ReplaceModels({ [names[1]] = model })
  tc:SetAnimatorAlwaysAnimate()
  cut, cutDirector, cutStarted = obj, tc.TimelineDirector, false
  controlling, running = false, false
  print("demo figure: cut-scene plays (" .. names[1] .. " handed in)")
end

function figure.OnAssetLoaded(id, ok)
  if id == reqController then
    if not ok then print("demo figure: " .. ANIM .. " failed to load") return true end
    V3DClient.GameConfig.DefaultAnimatorController = assets:GetAssetObj(ANIM, "Default")
    reqFigure = cache:LoadAsset(FIGURE, "FigureDesc", 60)
    return true
  elseif id == reqFigure then
    local desc = ok and assets:GetModelPrefabDesc(FIGURE, "FigureDesc")
    if not desc then print("demo figure: " .. FIGURE .. " failed to load") return true end
    model = desc:CreateObj()
    model.SceneObject.Name = "Figure"
    model.LocalPosition = Vector3(-0.9, 0, -1.5)
    mc = model.SceneObject:GetComponent(ModelController)
    print("demo figure: ready (J takes control, WASD runs, U plays the cut-scene)")
    return true
  elseif id == reqCut then
    if ok then startCut() else print("demo figure: the cut-scene failed to load") end
    return true
  end
  return false
end

function figure.PlayCut()
  if model == nil or cut ~= nil then return end
  if reqCut == nil then reqCut = cache:LoadAsset(ANIM, "Cutscene", 60) else startCut() end
end

function figure.ToggleControl()
  if model == nil or cut ~= nil then return end
  controlling = not controlling
  print("demo figure: control " .. (controlling and "on" or "off"))
end

local function move()
  local x = (Input.GetKey("d") and 1 or 0) - (Input.GetKey("a") and 1 or 0)
  local z = (Input.GetKey("w") and 1 or 0) - (Input.GetKey("s") and 1 or 0)
  if x == 0 and z == 0 then
    if running then mc:PlayAnim("idle", H("idle"), 1, 0.2) running = false end
    return
  end
  cam = cam or SceneObject.Find("Main Camera")
  local yaw = math.rad(cam and cam.Transform.EulerAngles.y or 0)
  -- camera right = (cos, 0, -sin), forward = (sin, 0, cos)
  local dx = x * math.cos(yaw) + z * math.sin(yaw)
  local dz = -x * math.sin(yaw) + z * math.cos(yaw)
  local len = math.sqrt(dx * dx + dz * dz)
  dx, dz = dx / len, dz / len
  local p = model.LocalPosition
  local step = SPEED * Time.DeltaTime
  model.LocalPosition = Vector3(p.x + dx * step, 0, p.z + dz * step)
  model.LocalEulerAngles = Vector3(0, math.deg(math.atan(dx, dz)), 0)
  if not running then mc:PlayAnim("run", H("run"), 1, 0.2) running = true end
end

function figure.Update()
  if GuiInput.GetKeyDown("u") then figure.PlayCut() end
  if GuiInput.GetKeyDown("j") then figure.ToggleControl() end
  if cut ~= nil then
    local playing = cutDirector.Graph ~= nil
    if playing then cutStarted = true end
    if cutStarted and not playing then
      EngineObject.Destroy(cut)
      cut = nil
      mc:PlayAnim("idle", H("idle"), 1, 0.2)
      print("demo figure: cut-scene over, the figure is back")
    end
    return
  end
  if model ~= nil and controlling then move() end
end

-- "OnTimelineCommand" of the app table forwards here.
function figure.OnTimelineCommand(cmd)
  print("demo figure: OnTimelineCommand " .. table.concat(cmd, " "))
end

return figure
