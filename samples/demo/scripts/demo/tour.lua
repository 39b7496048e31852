-- A tour of the demo: with the environment variable V3D_DEMO_TOUR set, every menu entry is clicked (and
-- long-pressed where it has a long press) once, one every 15 frames, and the tour says when it is done.
-- Entries marked tour = false (the deliberate script error) are left out.
local entries = require("demo.menu_entries")

local tour = {}
local on, at, wait, opened = false, 0, 30, 0

function tour.Start()
  on = os.getenv("V3D_DEMO_TOUR") ~= nil
  if on then print("demo: tour of " .. #entries .. " menu entries") end
end

function tour.Update()
  if not on then return end
  wait = wait - 1
  if wait > 0 then return end
  wait = 15
  at = at + 1
  local e = entries[at]
  if e == nil then
    on = false
    print("demo: tour done, " .. opened .. " entries opened")
    return
  end
  if e.tour == false then return end
  print("demo: tour opens " .. e.title)
  e.click()
  if e.long then e.long() end
  opened = opened + 1
end

return tour
