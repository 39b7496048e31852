-- The inventory and widgets screen (menu entry "Inventory & widgets"), from the UI package bundle "demo/ui/widgets.ab".
-- Three tabs on the page controller "tab" switch what the screen shows:
--   Inventory: 1,000 slots in a virtual list; the Lua item renderer gives each slot its gem and count, a click
--              selects a slot (blocked for every 13th one) and shows what it holds.
--   Pages:     a horizontally paged list of six pages that stops before the fifth (a drag beyond it snaps back).
--   Controls:  a slider that sets the orbit camera's distance, a progress bar that tweens to a new value
--              every two seconds, a combo box that names the figure, and a spinning movie clip.
-- While the screen is open a name plate (a world-space panel) floats over the figure of primitives.
local picking = require("demo.picking")

local BUNDLE = "demo/ui/widgets.ab"
local ITEMS = 1000
local LAST_PAGE = 4 -- pages 0 to 3 are reachable
local GEMS = { "red", "green", "blue", "gold", "violet", "teal" }
local NAMES = { "Hero", "Scout", "Mage", "Smith" }
local SCALE = 0.9
local MARGIN = 24
local TABS = { "Inventory", "Pages", "Controls" }

local cache = V3DClient.AssetCacheManager.GetInstance()
local ui = V3DClient.UIManager.GetInstance()

local widgets = {}
local request, view, panelObj
local plate, plateWidget
local inventory, picked, progress, combo
local selected = -1
local nextTween = 0
local shown = false

local function gem(i) return GEMS[i % #GEMS + 1] end
local function count(i) return (i * 37) % 99 + 1 end

local function showPicked()
  if selected < 0 then
    picked:SetText("Pick a slot.\n(every 13th slot is locked)")
  else
    picked:SetText(string.format("Slot %d: %d %s gems", selected + 1, count(selected), gem(selected)))
  end
end

local function buildInventory()
  inventory = view:GetChild("inventory")
  picked = view:GetChild("picked")
  inventory:AddRenderCallback(function(i, item)
    item:GetChild("icon"):SetSprite("widgets", "gem_" .. gem(i))
    item:SetText(tostring(count(i)))
    if i == selected then item:GetChild("bg"):SetColor(255, 217, 102, 255)
    elseif i % 13 == 12 then item:GetChild("bg"):SetColor(110, 110, 120, 255)
    else item:GetChild("bg"):SetColor(255, 255, 255, 255) end
  end)
  for i = 12, ITEMS - 1, 13 do inventory:SetIndexEnabled(i, false) end
  inventory:AddClickItemCallback(function(obj, childIndex)
    local index = inventory:ChildIndexToItemIndex(childIndex)
    if inventory.selectedIndex == index then
      selected = index
      print(string.format("demo widgets: slot %d picked (child %d)", index + 1, childIndex))
    else
      print(string.format("demo widgets: slot %d is locked", index + 1))
    end
    showPicked()
    inventory:RefreshVirtualList()
  end)
  inventory:AddScrollEndCallback(function(px, py)
    print(string.format("demo widgets: inventory at %.0f (%.3f)", inventory.scrollPane.posY, py))
  end)
  inventory:SetItemNum(ITEMS)
  showPicked()
end

local function buildPages()
  local pages = view:GetChild("pages")
  local hint = view:GetChild("pagesHint")
  pages:AddRenderCallback(function(i, item)
    item:GetChild("title"):SetText("Page " .. (i + 1))
    item:GetChild("body"):SetText(i < LAST_PAGE and "drag sideways to turn" or "beyond the last page")
  end)
  pages:SetItemNum(6)
  pages:SetLastPageCallBack(LAST_PAGE, function()
    hint:SetText("page " .. LAST_PAGE .. " is the last one")
  end)
  pages:AddScrollEndCallback(function(px, py)
    print(string.format("demo widgets: pages at %.2f", px))
  end)
  hint:SetText("drag the pages; the stop stands before page " .. (LAST_PAGE + 1))
end

local function buildControls()
  local controls = view:GetChild("controls")
  local slider = controls:GetChild("distance")
  slider:SetMaxValue(20)
  slider:SetValue(9)
  slider:AddChangeCallback(function(v) picking.SetDistance(3 + v) end)
  slider:AddGripEndCallback(function(v) print(string.format("demo widgets: camera distance %.1f", 3 + v)) end)
  progress = controls:GetChild("progress")
  progress:SetMax(100)
  progress:SetValue(20)
  combo = controls:GetChild("combo")
  combo:SetItems(NAMES)
  combo:SetItemCount(3)
  combo:SetSelectIndex(0)
  combo:AddChangeCallback(function(index, x, y)
    print(string.format("demo widgets: the figure is now %s (chosen at %d, %d)", NAMES[index + 1], x, y))
    if plateWidget then plateWidget:GetChild("title"):SetText(NAMES[index + 1]) end
  end)
  controls:GetChild("info"):SetText("The slider orbits the camera round the figure at its distance; the bar tweens to a new value every two seconds.")
  local spin = controls:GetChild("spin")
  spin:AddPlayEndCallback(function() print("demo widgets: spin ended") end)
end

local function buildPlate()
  local figure = picking.Figure()
  if not figure then return end
  local t
  t, plateWidget, plate = ui:CreatePanel("widgets", "NamePlate", 0)
  t:SetParent(figure, false)
  t.LocalPosition = Vector3(0, 3.75, 0)
  t:SetHudComponentScaleFactor(0.0022)
  panelObj = t.SceneObject
  plateWidget:GetChild("title"):SetText(NAMES[(combo and combo:GetSelectIndex() or 0) + 1])
end

local function build()
  local obj, widget = ui:CreateUIPanel("widgets", "Widgets", 5, 0)
  if widget == nil then
    print("demo widgets: no component Widgets in the package")
    return
  end
  view = widget
  view:SetScale(SCALE, SCALE)
  view:SetPosition(view.parent.width - view.width * SCALE - MARGIN, math.floor((view.parent.height - view.height * SCALE) * 0.5))
  local tabs = view:GetChild("tabs")
  tabs:AddRenderCallback(function(i, item)
    item:SetText(TABS[i + 1])
    if tabs.selectedIndex == i then
      item:SetTitleColor(255, 217, 102, 255)
      item:GetChild("bg"):SetColor(255, 255, 255, 255)
    else
      item:SetTitleColor(200, 210, 230, 255)
      item:GetChild("bg"):SetColor(150, 160, 185, 255)
    end
  end)
  tabs:SetItemNum(#TABS)
  view:AddControllerCallback("tab", function(index, pre)
    print(string.format("demo widgets: tab %s (was %s)", TABS[index + 1], TABS[pre + 1] or "none"))
    tabs:RefreshVirtualList()
  end)
  buildInventory()
  buildPages()
  buildControls()
  print("demo widgets: ready (" .. ITEMS .. " slots, " .. inventory.numChildren .. " made)")
end

function widgets.Toggle()
  -- the screen stands where the menu stood; the menu's key M brings the menu back
  require("demo.menu").Close()
  if request == nil then
    request = cache:LoadAllAsset(BUNDLE, true, 60)
    shown = true
    return
  end
  if not view then return end
  shown = not shown
  view.visible = shown
  if shown then buildPlate()
  elseif panelObj then EngineObject.Destroy(panelObj) panelObj, plate, plateWidget = nil, nil, nil end
end

function widgets.OnAssetLoaded(id, ok)
  if id ~= request then return false end
  if not ok then print("demo widgets: " .. BUNDLE .. " failed to load") return true end
  build()
  if view then
    view.visible = shown
    if shown then buildPlate() end
  end
  return true
end

function widgets.Update()
  if not (view and shown and progress) then return end
  local now = Time.UnscaledTime
  if now >= nextTween then
    nextTween = now + 2
    progress:SetProgressValueTween(math.random(5, 100), 1.5)
  end
end

return widgets
