namespace V3D.Lua;

/// <summary>The Lua side of the binding layer, run once per state.</summary>
static class LuaSupport
{
    // The chunk gets the table of host functions and returns the table of support functions.
    // A registered host function returns its results; on failure it returns nothing and arms a
    // one-shot count hook whose Lua function (raiser) raises the message at the caller's next
    // instruction, so no raise ever starts in, or unwinds through, managed code. pcall, xpcall and
    // coroutine bodies call through a Lua frame so that the raise lands inside them.
    public const string Chunk = """
local C = ...
local error, type, rawget, rawset, setmetatable, tostring, select, next = error, type, rawget, rawset, setmetatable, tostring, select, next
local concat, traceback = table.concat, debug.traceback
local gethook, sethook, running, getinfo = debug.gethook, debug.sethook, coroutine.running, debug.getinfo

local pend = setmetatable({}, {__mode = "k"})
local hooked = C.hooked
-- the count hook that raises an armed message; sethook(raiser, "", 1) itself is called by the
-- host, so that no Lua instruction runs between arming and the caller's next instruction
local function raiser()
  local co = running()
  local p = pend[co]
  if not p then sethook() return end
  pend[co] = nil
  hooked()
  if p[5] then C.restorehook() else sethook(p[2], p[3], p[4]) end
  error(p[1], 0)
end
local function prearm(msg)
  local f, m, c = gethook()
  pend[running()] = {msg, f, m, c, f ~= nil and type(f) ~= "function"}
end
local function noop() end

local function call(f, ...) return f(...) end
local rawpcall, rawxpcall = pcall, xpcall
pcall = function(f, ...) return rawpcall(call, f, ...) end
xpcall = function(f, h, ...) return rawxpcall(call, h, f, ...) end
local function luaframe(f)
  if type(f) == "function" and getinfo(f, "S").what == "C" then return function(...) return f(...) end end
  return f
end
local cocreate, cowrap = coroutine.create, coroutine.wrap
coroutine.create = function(f) return cocreate(luaframe(f)) end
coroutine.wrap = function(f) return cowrap(luaframe(f)) end

local function link(t, p) if p then setmetatable(t, {__index = p}) end end
-- the instance side is flattened: a class holds its ancestors' members too
local function flat(t, p) for k, v in next, p do if t[k] == nil then t[k] = v end end end

local function finish(cls, sf, inf, sg, ss, ig, is, ctor, prec, name, isvalue, gc, tostr)
  local st, inst, get, set, sget, sset = sf, inf, ig, is, sg, ss
  for k, f in next, sf do rawset(cls, k, f) end
  if prec then
    link(st, prec.st) link(sget, prec.sget) link(sset, prec.sset)
    flat(inst, prec.inst) flat(get, prec.get) flat(set, prec.set)
  end
  local new = ctor
  setmetatable(cls, {
    __index = function(t, k)
      local v = st[k] if v ~= nil then return v end
      v = inst[k] if v ~= nil then return v end
      v = sget[k] if v then return v() end
      if v == false then error("property " .. tostring(k) .. " is write only", 0) end
      return nil
    end,
    __newindex = function(t, k, val)
      local f = sset[k] if f then return f(val) end
      if f == false then error("property " .. tostring(k) .. " is read only", 0) end
      error("can not find " .. tostring(k), 0)
    end,
    __call = function(t, ...)
      if new then return new(...) end
      error("Can't new this object", 0)
    end,
  })
  local mt = {
    __name = name,
    __tostring = tostr,
  }
  if not isvalue then mt.__gc = gc end
  return {cls = cls, st = st, inst = inst, get = get, set = set, sget = sget, sset = sset, mt = mt, new = new}, mt
end

local onerror = C.onerror
local function handler(msg)
  local tb = traceback(msg, 2)
  if type(tb) ~= "string" then tb = tostring(tb) end
  onerror(tb)
  return tb
end

local log = C.log
local function join(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  return concat(t, "\t")
end
print = function(...) log(0, join(...)) end
warn = function(...) log(1, join(...)) end
printerror = function(...) log(2, join(...)) end

function import(name)
  local t = _G
  for seg in string.gmatch(name, "[^%.]+") do
    if type(t) ~= "table" then t = nil break end
    t = rawget(t, seg)
  end
  if type(t) ~= "table" then error("import: can not find " .. tostring(name), 2) end
  for k, v in next, t do
    if type(v) == "table" and rawget(_G, k) ~= nil then error("import: " .. tostring(k) .. " already exists", 2) end
  end
  for k, v in next, t do if type(v) == "table" then rawset(_G, k, v) end end
end

local load_ = C.load
function loadfile(name)
  local f, e = load_(name)
  if f then return f end
  if e then error(e, 0) end
  error("Can't find " .. tostring(name), 0)
end
function dofile(name) return loadfile(name)() end
table.insert(package.searchers, 2, function(name)
  local f, e = load_(name)
  if f then return f, name end
  if e then error(e, 0) end
  return nil
end)

local udcache = setmetatable({}, {__mode = "v"})
local types = setmetatable({}, {__mode = "k"})

local function index(t, k) return t[k] end
local function newindex(t, k, v) t[k] = v end

-- one line per member a class adds to its parent's: "S f", "I f", "P name rw", "Q name rw" (static)
local function describe(rec, prec)
  local out = {"N " .. rec.mt.__name, "C " .. tostring(rec.new ~= nil)}
  local function own(t, pt, k) return not (pt and rawequal(pt[k], t[k])) end
  for k in next, rec.st do out[#out + 1] = "S " .. k end
  for k in next, rec.inst do if own(rec.inst, prec and prec.inst, k) then out[#out + 1] = "I " .. k end end
  local function props(tag, get, set, pget, pset)
    local seen = {}
    for _, t in next, {get, set} do
      for k in next, t do
        if not seen[k] and (own(get, pget, k) or own(set, pset, k)) then
          seen[k] = true
          out[#out + 1] = tag .. " " .. k .. " " .. (get[k] and "r" or "-") .. (set[k] and "w" or "-")
        end
      end
    end
  end
  props("P", rec.get, rec.set, prec and prec.get, prec and prec.set)
  props("Q", rec.sget, rec.sset)
  return concat(out, "\n")
end

return { describe = describe, finish = finish, handler = handler, udcache = udcache, types = types, index = index, newindex = newindex, prearm = prearm, raiser = raiser, sethook = sethook, noop = noop, call = call }
""";
}
