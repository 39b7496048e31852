-- Web requests and config tables. On start the demo fetches its message of the day over HTTP and reads
-- the first item of the packed table "items" (written by `v3dpack cfgtable` into the writable data folder);
-- key H fetches again and shows the next item. The URL comes from the client setting "MotdUrl" (config.game);
-- scripts/serve-bundles.sh serves it from the demo's build/server folder.
local web = {}

local ITEMS = { 1001, 1002, 1003, 1004 }
local nextItem = 1

local function fetchMotd()
  local url = V3DClient.GameConfig.GetClientConfig("MotdUrl", "")
  if url == nil or url == "" then
    print("demo: no MotdUrl in config.game")
    return
  end
  V3DClient.HttpRequest.CreateGetRequestExtend(url,
    function(text, bytes)
      print("demo: message of the day: " .. (string.match(text, "[^\n]*") or ""))
    end,
    function(err)
      print("demo: message of the day failed: " .. err .. " (start scripts/serve-bundles.sh)")
    end, 5)
end

local function showItem()
  local id = ITEMS[nextItem]
  nextItem = nextItem % #ITEMS + 1
  local ok, item = pcall(V3DClient.CfgPackTool.CfgPackDeSerializer, "items", id, nil)
  if not ok then
    print("demo: item table damaged: " .. tostring(item))
  elseif item == nil then
    print("demo: item " .. id .. " did not load")
  elseif item.CfgPackDeserializerFailed then
    print("demo: " .. item.CfgPackDeserializerFailedReason)
  else
    local stat = item.atk and ("atk " .. item.atk) or item.def and ("def " .. item.def)
      or item.heal and ("heals " .. item.heal) or item.light and ("light " .. item.light) or item.kind
    print(string.format("demo: inventory item %d: %s (%s, %s, %d gold) [%s]", id, item.name, item.kind, stat,
      item.price, table.concat(item.tags, ", ")))
  end
end

function web.Start()
  fetchMotd()
  showItem()
end

function web.Next()
  fetchMotd()
  showItem()
end

function web.Update()
  if GuiInput.GetKeyDown("h") then web.Next() end
end

return web
