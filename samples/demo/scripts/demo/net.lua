-- The network part of the demo: at start it connects to the local game server (v3dserver, which run-demo.sh
-- starts on 127.0.0.1, port "GameServerPort" of the configuration). The heartbeat then runs every second.
-- Press C to send a chat line: the server echoes it and it comes back into the on-screen list.
-- Press B to ask the server how many heartbeats it has counted on this connection.
-- Closing the server shows the disconnect handler's message; the game goes on.
-- What the player should see goes out with warn, which the on-screen list shows (yellow) at the demo's log level.
local net = {}

local HEARTBEAT_CMD = 1 -- v3dserver counts four zero bytes under this command
local COUNT_CMD = 2     -- and answers this one with its count
local CHAT_CMD = 10     -- anything else it echoes

local manager
local connection
local connected = false
local lines = 0

local function onConnect(id, ok, why)
  if id ~= connection then return end
  if not ok then
    print("demo net: no game server (" .. tostring(why) .. "); ./run-demo.sh starts one")
    return
  end
  connected = true
  manager:SetBackGroundHeartBeatInfo(id, HEARTBEAT_CMD)
  manager:SetBackGroundHeartBeatEnable(true, 1, 24 * 3600)
  warn("demo net: connected; heartbeat 1/s; C chats, B counts")
end

local function onDisconnect(id, why)
  if id ~= connection then return end
  connected = false
  manager:SetBackGroundHeartBeatEnable(false, 0, 0)
  warn("demo net: disconnected: " .. why)
end

local function onRecv(id, cmd, msg)
  if cmd == CHAT_CMD then
    warn(string.format("demo net: chat back: %s: %s", msg.from, msg.text))
  elseif cmd == COUNT_CMD then
    warn("demo net: the server counted " .. msg.beats .. " heartbeats")
  end
  manager:ReuseProtocal(msg)
end

function net.Start()
  manager = V3DClient.NetManager.GetInstance()
  manager:RegisterLuaProtocal("Chat", { {"from", "string"}, {"text", "string"}, {"line", "int32"} }, CHAT_CMD)
  manager:RegisterLuaProtocal("HeartbeatCount", { {"beats", "int32"} }, COUNT_CMD)
  manager:RegisterLuaHandler(onConnect, onDisconnect, onRecv)
  local port = V3DClient.GameConfig.GetClientConfigInt("GameServerPort", 7000)
  connection = manager:ConnectAsyn("127.0.0.1", port, 3000)
  print("demo net: connecting to 127.0.0.1:" .. port)
end

-- Sends the next chat line; the echo comes back through the receive handler.
function net.Chat()
  if not connected then
    warn("demo net: not connected to the game server")
    return
  end
  lines = lines + 1
  manager:SendLuaProtocal(connection, CHAT_CMD, { from = "player", text = "hello, line " .. lines, line = lines })
end

-- Sends a line the player typed (the chat panel's input).
function net.Say(text)
  if not connected then return end
  lines = lines + 1
  manager:SendLuaProtocal(connection, CHAT_CMD, { from = "player", text = text, line = lines })
end

-- Asks the server for the heartbeats it has counted on this connection.
function net.AskCount()
  if not connected then
    warn("demo net: not connected to the game server")
    return
  end
  manager:SendLuaProtocal(connection, COUNT_CMD, nil)
end

function net.Update()
  manager:Update()
  if GuiInput.GetKeyDown("c") then net.Chat() end
  if GuiInput.GetKeyDown("b") then net.AskCount() end
end

return net
