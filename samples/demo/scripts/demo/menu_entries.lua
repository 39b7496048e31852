-- The entries of the demo's menu, in reading order (two columns, left to right, then down): one line each.
--   title: the button's text (short: a button is narrow); click: runs on a click; long (optional): runs on a
--   long press.
-- A feature's demo adds its line here, e.g.
--   { title = "Sound", click = function() require("demo.sound").Open() end },
return {
  { title = "Reload props (R)", click = function() require("app").ReloadProps() end },
  { title = "Next message (H)", click = function() require("demo.web").Next() end },
  { title = "Chat line (C)", click = function() require("demo.net").Chat() end,
    long = function() require("demo.net").AskCount() end },
  { title = "Next weather (Z)", click = function() require("demo.weather").Next() end },
  { title = "Cut-scene (U)", click = function() require("demo.figure").PlayCut() end },
  { title = "SDK login (I)", click = function() require("demo.sdk").Login() end,
    long = function() require("demo.sdk").Capture() end },
  { title = "Clipboard (X)", click = function() require("demo.sdk").Clipboard() end },
  { title = "Map scene (N)", click = function() require("demo.map").Open() end },
  { title = "Glow (G)", click = function() require("demo.map").Glow() end },
  { title = "Sparkle (S)", click = function() require("demo.map").Sparkle() end },
  { title = "Counters (D)", click = function() require("demo.map").ToggleCounters() end },
  { title = "Orbit camera (O)", click = function() require("demo.picking").ToggleOrbit() end },
  { title = "Shake (K)", click = function() require("demo.picking").Shake() end },
  { title = "Capture view (V)", click = function() require("demo.picking").Capture() end },
  { title = "Hum (L)", click = function() require("demo.audio").ToggleHum() end },
  { title = "Record 3 s (T)", click = function() require("demo.audio").Record() end },
  { title = "Play back (Y)", click = function() require("demo.audio").PlayBack() end },
  { title = "Chat panel (Q)", click = function() require("demo.chat").Toggle() end },
  { title = "Voice room", click = function() require("demo.voice").Open() end },
  { title = "Profiler (P)", click = function() require("demo.profile").Toggle() end },
  { title = "Script error (E)", click = function() error("deliberate demo error (menu)") end },
  { title = "Blur backdrop (8)", click = function() require("demo.water").ToggleBackdrop() end,
    long = function() require("demo.water").ToggleWave() end },
  { title = "Close menu (M)", click = function() require("demo.menu").Close() end,
    long = function() print("demo: menu stays (long press)") end },
}
