-- Widget helpers shared by the demo's panels.
local ui = {}

-- A line of light text, `size` high, at (x, y) in `parent`, `w` wide.
function ui.label(parent, text, x, y, size, w)
  local l = UI.TextWidget()
  l:SetSize(w, size + 10)
  l:SetXY(x, y)
  l.fontSize = size
  l.color = Color(0.92, 0.94, 0.98, 1)
  l.text = text
  parent:AddChild(l)
  return l
end

return ui
