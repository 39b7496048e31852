-- The entries of the demo's menu, top to bottom: one line each.
--   title: the button's text; click: runs on a click; long (optional): runs on a long press.
-- A feature's demo adds its line here, e.g.
--   { title = "Sound", click = function() require("demo.sound").Open() end },
return {
  { title = "Reload the props (R)", click = function() require("app").ReloadProps() end },
  { title = "Next message (H)", click = function() require("demo.web").Next() end },
  { title = "Chat line (C)", click = function() require("demo.net").Chat() end,
    long = function() require("demo.net").AskCount() end },
  { title = "Next weather (Z)", click = function() require("demo.weather").Next() end },
  { title = "Cut-scene (U)", click = function() require("demo.figure").PlayCut() end },
  { title = "SDK login (I)", click = function() require("demo.sdk").Login() end,
    long = function() require("demo.sdk").Capture() end },
  { title = "Script error (E)", click = function() error("deliberate demo error (menu)") end },
  { title = "Close the menu (M)", click = function() require("demo.menu").Close() end,
    long = function() print("demo: menu stays (long press)") end },
}
