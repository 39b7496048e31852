-- The demo's menu screen, from the UI package bundle "demo/ui/menu.ab": a title, one button per line of
-- demo/menu_entries.lua in two columns, or more beyond 13 rows (click and long press), an icon loaded through the sprite descriptor "demo"
-- (bundle "demo/ui/desc.ab", sprites in "demo/ui/icons.ab"), a QR code of a URL, the transition "open"
-- when it opens and a fade when it closes. M opens and closes it.
local entries = require("demo.menu_entries")

local MENU_BUNDLE = "demo/ui/menu.ab"
local DESC_BUNDLE = "demo/ui/desc.ab"
local DESC_ASSET = "sprites"
local QR_TEXT = "https://example.com/v3d-demo"
-- Columns of buttons (214 x 46 in the package), ROW apart downwards and COLUMN apart across: two, and one more
-- for every MAX_ROWS rows beyond, so the menu keeps to the window's height.
local MAX_ROWS = 13 -- 13 rows still fit a 720-high window at the menu's scale, keeping the scene's right half in view
local ROW = 54
local COLUMN = 226
local GAP = ROW - 46
-- The menu stands at the right edge, scaled down, so the scene stays in view.
local SCALE = 0.7
local MARGIN = 16

local cache = V3DClient.AssetCacheManager.GetInstance()
local ui = V3DClient.UIManager.GetInstance()

local menu = {}
local menuRequest, descRequest
local view
local descReady = false
local open = false

local function showIcon()
  if not (view and descReady) then return end
  view:GetChild("icon"):SetSpriteAsyncByDesc("demo", "star", false, 60, function(ok)
    print("demo: menu icon " .. (ok and "loaded" or "failed"))
  end)
end

local function build()
  local _, widget = ui:CreateUIPanel("menu", "Menu", 10, 0)
  if widget == nil then
    print("demo: menu failed (no component Menu in the package)")
    return
  end
  view = widget
  -- the list is drawn for a number of rows: fit it, the panel and what stands below to the entries' rows
  local list = view:GetChild("list")
  local columns = math.max(2, math.ceil(#entries / MAX_ROWS))
  local rows = math.ceil(#entries / columns)
  local grow = rows * ROW - GAP - list.height
  local widen = (columns - 2) * COLUMN
  list:SetSize(list.width + widen, list.height + grow)
  for _, name in ipairs({ "title", "hint" }) do
    local w = view:GetChild(name)
    w:SetSize(w.width + widen, w.height)
  end
  local qr = view:GetChild("qr")
  qr:SetPositionX(qr.x + widen)
  for _, name in ipairs({ "icon", "qr", "hint" }) do
    local w = view:GetChild(name)
    w:SetPositionY(w.y + grow)
  end
  local bg = view:GetChild("bg")
  bg:SetSize(bg.width + widen, bg.height + grow)
  view:SetSize(view.width + widen, view.height + grow)
  view:SetScale(SCALE, SCALE)
  view:SetPositionX(view.parent.width - view.width * SCALE - MARGIN)
  view:SetPositionY(math.floor((view.parent.height - view.height * SCALE) * 0.5))
  for i, e in ipairs(entries) do
    local b = ui:CreateObject("menu", "MenuButton")
    b.title = e.title
    b:SetPosition(((i - 1) % columns) * COLUMN, math.floor((i - 1) / columns) * ROW)
    list:AddChild(b)
    b:AddClickCallBack(function()
      print("demo: menu click " .. e.title)
      if e.click then e.click() end
    end)
    b:SetLongPressCallBack(function()
      print("demo: menu long press " .. e.title)
      if e.long then e.long() end
    end, true, 1, 0.8)
  end
  view:GetChild("qr"):SetQRCode(QR_TEXT, 1, 256, 256)
  showIcon()
  print("demo: menu ready (" .. #entries .. " entries)")
  menu.Open()
end

function menu.Start()
  menuRequest = cache:LoadAllAsset(MENU_BUNDLE, true, 60)
  descRequest = cache:LoadAsset(DESC_BUNDLE, DESC_ASSET, 60)
end

-- The asset cache's answers for the menu's bundles; true when the id was the menu's.
function menu.OnAssetLoaded(id, ok)
  if id == menuRequest then
    if ok then build() else print("demo: menu failed to load (" .. MENU_BUNDLE .. ")") end
    return true
  end
  if id == descRequest then
    if ok then
      ui:RegisterSpriteDesc(DESC_BUNDLE, DESC_ASSET)
      descReady = true
      showIcon()
    else
      print("demo: menu sprite descriptor failed to load")
    end
    return true
  end
  return false
end

function menu.Open()
  if not view then return end
  open = true
  view.visible = true
  view.alpha = 1
  view:GetTransition("open"):Play()
  print("demo: menu opened")
end

function menu.Close()
  if not (view and open) then return end
  open = false
  view:TweenFadeExtend(0, 0.3, Tween.Ease.Linear):OnComplete(function()
    if not open then view.visible = false end
    print("demo: menu closed")
  end)
end

function menu.Update()
  if GuiInput.GetKeyDown("m") then
    if open then menu.Close() else menu.Open() end
  end
end

return menu
