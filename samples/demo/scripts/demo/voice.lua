-- Voice chat (menu: "Voice room"): a panel that starts the voice engine (app id and key from the client
-- settings "VoiceEngineAppId"/"VoiceEngineAppKey"), joins the team room "demo-team" and shows who speaks:
-- a square per member turns green while that member speaks (the members are scripted in
-- voice_service.json), "You" shows the microphone's level while the microphone is on. "Voice message"
-- records 2 s from the microphone (run with --microphone tone or wav:FILE), uploads it to the game server's
-- voice store (v3dserver --voice-port 7001), downloads it by its share id, plays it back and shows its text.
local voice = {}

local ROOM = "demo-team"
local RECORD_ID = 1
local RECORD_SECONDS = 2
local W, ROW = 500, 34
local NAMES = { [7] = "Aki", [9] = "Bo", [12] = "Chen" }
local GREY, GREEN = Color(0.35, 0.38, 0.45, 1), Color(0.25, 0.85, 0.35, 1)

local vm = V3DClient.VoiceManager.GetInstance()
local ui = V3DClient.UIManager.GetInstance()

local panel, title, status, textLine, anyLine
local you, youBar
local rows, order = {}, {}
local started, joinAsked, joined, micOn = false, false, false, false
local recordUntil
local keyAskedAt
local KEY_RETRY = 3

local function label(text, x, y, w, size)
  local t = UI.RichTextWidget()
  t:SetSize(w, ROW)
  t:SetXY(x, y)
  t:SetFontSize(size or 20)
  t:SetFontColor(235, 238, 245)
  t:SetText(text)
  panel:AddChild(t)
  return t
end

local function square(x, y, w, h, color)
  local s = UI.ShapeWidget()
  s:SetSize(w, h)
  s:SetXY(x, y)
  s.color = color
  panel:AddChild(s)
  return s
end

local function say(text)
  if status then status:SetText(text) end
  print("demo voice: " .. text)
end

local MEMBERS_Y = 84

-- The row of a member, made when the member first reports.
local function row(member)
  local r = rows[member]
  if r then return r end
  local y = MEMBERS_Y + #order * ROW
  r = { dot = square(14, y + 6, 20, 20, GREY), name = label(NAMES[member] or ("member " .. member), 44, y, 200) }
  rows[member] = r
  order[#order + 1] = member
  return r
end

local function button(text, x, y, click)
  local b = ui:CreateObject("menu", "MenuButton")
  b.title = text
  b:SetPosition(x, y)
  b:AddClickCallBack(click)
  panel:AddChild(b)
  return b
end

local function setCallbacks()
  vm:SetJoinRoomCompleteCallback(function(ok, code, room, member)
    joined = ok
    if ok then
      title:SetText("[b]Voice room " .. room .. "[/b] (you are member " .. member .. ")")
      vm:OpenSpeaker()
      say("joined " .. room)
    else
      say("joining " .. room .. " failed (code " .. code .. ")")
    end
  end)
  vm:SetRoomMemberVoiceCallback(function(room, member, state)
    row(member).dot.color = state ~= 0 and GREEN or GREY
  end)
  vm:SetMemberSpeakingCallback(function(speaking)
    anyLine:SetText(speaking and "[color=#7fe08f]someone is speaking[/color]" or "quiet")
  end)
  vm:SetUploadRecordFileCompleteCallback(function(ok, fileId, shareId)
    if not ok then say("upload of recording " .. fileId .. " failed (is v3dserver --voice-port 7001 running?)") return end
    say("uploaded recording " .. fileId .. " as " .. shareId .. ", downloading")
    vm:DownloadFile(shareId)
    vm:SpeechToText(shareId)
  end)
  vm:SetDownloadRecordFileCompleteCallback(function(ok, shareId)
    if not ok then say("download of " .. shareId .. " failed") return end
    say(string.format("playing voice message %s (%.1f s)", shareId, vm:GetDownloadFileTime(shareId)))
    vm:PlayRecordFile(shareId)
  end)
  vm:SetSpeechToTextCompleteCallback(function(ok, shareId, text)
    textLine:SetText(ok and ("text: \"" .. text .. "\"") or "no text for this message")
  end)
  vm:SetPlayRecordFilCompleteCallback(function(code, path)
    say("voice message played (code " .. code .. ")")
  end)
end

local function toggleMic()
  if not joined then say("not in the room yet") return end
  if micOn then
    vm:CloseMic()
    micOn = false
    say("microphone off")
  else
    local r = vm:OpenMic()
    micOn = r == 0
    say(micOn and "microphone on" or ("the microphone does not open (code " .. r .. ")"))
  end
end

local function message()
  if recordUntil then return end
  if micOn then toggleMic() end
  if not vm:StartRecordWithRet(RECORD_ID) then
    say("recording does not start (no microphone? run with --microphone tone)")
    return
  end
  recordUntil = Time.RealtimeSinceStartup + RECORD_SECONDS
  say("recording " .. RECORD_SECONDS .. " s")
end

local function build()
  local root = UI.WidgetRoot.inst
  panel = UI.ContainerWidget()
  panel:SetSize(W, 400)
  panel:SetXY(16, 84) -- below the network line and the log list's clear button
  square(0, 0, W, 400, Color(0.08, 0.1, 0.16, 1))
  title = label("[b]Voice room[/b]", 12, 8, W - 24, 22)
  anyLine = label("quiet", 12, 44, W - 24)
  you = label("You", 288, MEMBERS_Y, 60)
  square(288, MEMBERS_Y + 34, 160, 14, Color(1, 1, 1, 0.15))
  youBar = square(288, MEMBERS_Y + 34, 0, 14, GREEN)
  status = label("", 12, 226, W - 24, 18)
  textLine = label("", 12, 256, W - 24, 18)
  button("Microphone", 10, 292, toggleMic)
  button("Voice message", 240, 292, message)
  button("Close", 10, 344, function() voice.Open() end)
  root:AddChild(panel)
end

function voice.Open()
  if panel then
    panel.visible = not panel.visible
    print("demo voice: panel " .. (panel.visible and "open" or "closed"))
    return
  end
  build()
  setCallbacks()
  vm:InitEngine("", "", 0)
  keyAskedAt = Time.RealtimeSinceStartup
  started = true
  say("starting the voice engine")
end

function voice.Update()
  if not started then return end
  if not vm:IsEngineReady() and Time.RealtimeSinceStartup - keyAskedAt > KEY_RETRY then
    -- no message key yet (no app id in the settings?): ask again
    keyAskedAt = Time.RealtimeSinceStartup
    vm:ApplyMessageKey()
    say("no message key yet, asking again")
  end
  if not joinAsked and vm:IsEngineReady() then
    joinAsked = true
    vm:JoinTeamRoom(ROOM, 10000)
    say("joining " .. ROOM)
  end
  if recordUntil and Time.RealtimeSinceStartup >= recordUntil then
    recordUntil = nil
    vm:StopRecord()
    say(string.format("recorded %.1f s, uploading", vm:GetRecFileTime(RECORD_ID)))
    vm:UploadFile(RECORD_ID)
  end
  local level = micOn and vm:GetMicLevel(false) or 0
  youBar:SetSize(math.floor(160 * level / 100), 14)
  you:SetText(vm:IsSpeaking() == 1 and "[color=#7fe08f]You[/color]" or "You")
end

return voice
