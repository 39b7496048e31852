-- The Lua profiler. Key P starts profiling the game's scripts; P again stops it and saves the report
-- ("profile_<frame>.txt" in the writable data folder: calls, inclusive and self time per function, and
-- the time and Lua memory of every profiled frame).
local profile = {}

local profiler = V3DClient.LuaProfile.GetInstance()
local running = false

function profile.Update()
  if running then profiler:OnFrameEnd() end
  if GuiInput.GetKeyDown("p") then profile.Toggle() end
end

-- Starts profiling, or stops and saves the report.
function profile.Toggle()
  if not running then
    profiler:AddUserData("started at frame", tostring(Time.FrameCount))
    profiler:Start()
    running = true
    warn("demo: profiling the scripts (P stops and saves)")
  else
    profiler:Stop()
    profiler:Save()
    running = false
    warn("demo: profile saved after " .. profiler:GetProfileTime() .. " ms profiled: profile_" .. Time.FrameCount
      .. ".txt in " .. V3DClient.AssetConfig.PersistentDataPath)
  end
end

return profile
