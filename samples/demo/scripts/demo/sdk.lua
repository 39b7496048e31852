-- The host activity and the publisher's SDK (simulated on the desktop: answers come later from the
-- service's thread as host messages), device queries, the clipboard and the screen capture.
-- At start: the single-instance guard and one line of device facts.
-- I (menu "SDK login (I)"): asks the SDK to log in; "OnSDKEvent" prints the answer.
-- X: copies a text to the clipboard and reads it back.
-- F (menu: hold "SDK login (I)"): captures the screen at the end of the frame and saves it in the album.
local sdk = {}

local helper = V3DClient.SdkHelper.GetInstance()
local T = V3DClient.GameTool
local GUARD = "v3d-demo-instance"
local copies = 0

function sdk.Start()
  if T.CheckMutex(GUARD) then
    print("demo sdk: instance guard " .. GUARD .. " taken")
  else
    print("demo sdk: another client holds the instance guard " .. GUARD)
  end
  sdk.Device()
end

function sdk.Device()
  local v4 = T.GetIpAddress("localhost")
  print(string.format("demo sdk: device %s, system %d, free disk %d MB, notch %d px, SDK \"%s\", channel %s, localhost %s",
    string.sub(T.GetDeviceID(), 1, 8), T.GetAndroidSdkVersion(), T.GetFreeDiskSpace() // (1024 * 1024),
    helper:GetNotchHeight(), helper:GetSDKTag(), tostring(helper:GetDitchID()), tostring(v4)))
end

function sdk.Login()
  print("demo sdk: login asked")
  helper:CallSDKFunc("CallSDKLogin", {})
end

function sdk.OnSDKEvent(ev, param)
  local pairsText = {}
  for k, v in pairs(param) do pairsText[#pairsText + 1] = k .. "=" .. v end
  table.sort(pairsText)
  print("demo sdk: event " .. ev .. (#pairsText > 0 and (" " .. table.concat(pairsText, " ")) or ""))
end

function sdk.Clipboard()
  copies = copies + 1
  local text = "v3d demo copy " .. copies
  V3DClient.IOHelper.GetInstance():SetSystemCopyBuffer(text)
  print("demo sdk: clipboard reads \"" .. Clipboard.Text .. "\"")
end

function sdk.Capture()
  T.StartCaptureAllScreen(function(texture)
    local ok, path = pcall(T.SaveTexture2DToAlbum, texture, "demo_capture")
    if ok then
      print("demo sdk: capture " .. texture.Width .. "x" .. texture.Height .. " saved to " .. path)
    else
      print("demo sdk: capture not saved: " .. tostring(path))
    end
    EngineObject.Destroy(texture)
  end)
end

function sdk.Update()
  -- The scripts take one SDK event per call.
  helper:Update()
  if GuiInput.GetKeyDown("i") then sdk.Login() end
  if GuiInput.GetKeyDown("x") then sdk.Clipboard() end
  if GuiInput.GetKeyDown("f") then sdk.Capture() end
end

return sdk
