-- The chat panel (key Q): lines of Chinese, Japanese and Korean text laid out by the client's
-- own text layout, a clickable link, emoji pictures from the UI package "demo/ui/emoji.ab" (items named by
-- their code points), and an input field: typing and Enter add a line and send it to the game server;
-- Escape or a click elsewhere leaves the field.
local net = require("demo.net")

local EMOJI_BUNDLE = "demo/ui/emoji.ab"
local W, LINE, ROWS = 520, 30, 8

local cache = V3DClient.AssetCacheManager.GetInstance()

local chat = {}
local panel, input
local rows = {}
local emojiRequest, emojiReady = nil, false
local lines = {
  "[color=#ffd966]系统[/color]: 欢迎来到演示世界！😀",
  "[color=#9fd3ff]さくら[/color]: こんにちは、日本語のテキストです。",
  "[color=#b6f2a0]민준[/color]: 안녕하세요, 한국어 텍스트 ❤",
  "[color=#ffd966]系统[/color]: 点击 [url=demo:help]帮助链接[/url] 查看说明",
  "[color=#ffd966]系统[/color]: [b]公告[/b] [size=26]大字[/size] and [b]bold[/b]",
}

local function show()
  if not panel then return end
  local first = math.max(1, #lines - ROWS + 1)
  for i = 1, ROWS do
    local r = rows[i]
    local text = lines[first + i - 1]
    r:SetText(text or "")
  end
end

function chat.Add(text)
  lines[#lines + 1] = text
  show()
end

local function build()
  local root = UI.WidgetRoot.inst
  panel = UI.ContainerWidget()
  panel:SetSize(W + 20, ROWS * LINE + 70)
  panel:SetXY(16, root.height - panel.height - 16)
  local bg = UI.ShapeWidget()
  bg:SetSize(panel.width, panel.height)
  bg.color = Color(0.08, 0.1, 0.16, 0.82)
  panel:AddChild(bg)
  for i = 1, ROWS do
    local r = UI.RichTextWidget()
    r:SetSize(W, LINE)
    r:SetXY(10, 8 + (i - 1) * LINE)
    r:SetFontSize(20)
    r:SetFontColor(235, 238, 245)
    if emojiReady then r:SetupEmoji("emoji", 22, 22) end
    r:AddClickLinkCallBack(function(href)
      print("demo chat: link " .. href)
      chat.Add("[color=#ffd966]系统[/color]: Q 打开/关闭聊天，输入后按回车发送")
    end)
    panel:AddChild(r)
    rows[i] = r
  end
  local box = UI.ShapeWidget()
  box:SetSize(W, 36)
  box:SetXY(10, ROWS * LINE + 22)
  box.color = Color(1, 1, 1, 0.14)
  panel:AddChild(box)
  input = UI.TextInputWidget()
  input:SetSize(W - 12, 36)
  input:SetXY(16, ROWS * LINE + 22)
  input:SetFontSize(20)
  input:SetFontColor(255, 255, 255)
  input:SetVerticalAlign(UI.VertAlignType.Middle)
  input:AddSubmitCallback(function()
    local text = input:GetText()
    if text == "" then return end
    print("demo chat: submit " .. text)
    chat.Add("[color=#9fd3ff]我[/color]: " .. text)
    net.Say(text)
    input:SetText("")
  end)
  panel:AddChild(input)
  root:AddChild(panel)
  show()
  print("demo chat: ready (Q opens it)")
end

function chat.Start()
  emojiRequest = cache:LoadAllAsset(EMOJI_BUNDLE, true, 60)
end

function chat.OnAssetLoaded(id, ok)
  if id ~= emojiRequest then return false end
  emojiReady = ok
  if not ok then print("demo chat: emoji failed to load (" .. EMOJI_BUNDLE .. ")") end
  if ok and not panel then
    build()
    panel.visible = false
  end
  return true
end

function chat.Toggle()
  if not panel then build() else panel.visible = not panel.visible end
  if panel.visible then UI.UIStage.inst.focus = input else UI.UIStage.inst.focus = nil end
  print("demo chat: " .. (panel.visible and "open" or "closed"))
end

function chat.Update()
  -- While the input has the keyboard, keys are typing, not shortcuts (GuiInput reports none).
  if GuiInput.GetKeyDown("q") and not require("demo.roam").Active() then chat.Toggle() end
end

return chat
