namespace V3D.Lua;

/// <summary>The Lua side of the binding layer, run once per state.</summary>
static class LuaSupport
{
    // The chunk gets the table of host functions and returns the table of support functions.
    // Every registered host function returns a success flag before its results; the wrappers
    // here drop the flag or raise the message, so no raise ever starts in managed code.
    public const string Chunk = """
local C = ...
local error, type, rawget, rawset, setmetatable, tostring, select, next = error, type, rawget, rawset, setmetatable, tostring, select, next
local concat, traceback = table.concat, debug.traceback

local function chk(ok, ...) if ok then return ... end error((...), 0) end
local W = {
  [0] = function(f) return function(...) local ok, e = f(...) if not ok then error(e, 0) end end end,
  [1] = function(f) return function(...) local ok, r = f(...) if ok then return r end error(r, 0) end end,
  [2] = function(f) return function(...) local ok, a, b = f(...) if ok then return a, b end error(a, 0) end end,
  [3] = function(f) return function(...) local ok, a, b, c = f(...) if ok then return a, b, c end error(a, 0) end end,
}
local function WN(f) return function(...) return chk(f(...)) end end
local function wrap(f, k) local m = W[k] if m then return m(f) end return WN(f) end
local function G(f) return function(o) local ok, r = f(o) if ok then return r end error(r, 0) end end
local function S(f) return function(o, v) local ok, e = f(o, v) if not ok then error(e, 0) end end end
local function SG(f) return function() local ok, r = f() if ok then return r end error(r, 0) end end
local function SS(f) return function(v) local ok, e = f(v) if not ok then error(e, 0) end end end
local function link(t, p) if p then setmetatable(t, {__index = p}) end end

local function finish(cls, sf, sk, inf, ik, sg, ss, ig, is, ctor, prec, name, isvalue, gc, tostr)
  local st, inst, get, set, sget, sset = {}, {}, {}, {}, {}, {}
  for k, f in next, sf do local w = wrap(f, sk[k]) st[k] = w rawset(cls, k, w) end
  for k, f in next, inf do inst[k] = wrap(f, ik[k]) end
  for k, f in next, ig do get[k] = f and G(f) or false end
  for k, f in next, is do set[k] = f and S(f) or false end
  for k, f in next, sg do sget[k] = f and SG(f) or false end
  for k, f in next, ss do sset[k] = f and SS(f) or false end
  if prec then
    link(st, prec.st) link(inst, prec.inst) link(get, prec.get)
    link(set, prec.set) link(sget, prec.sget) link(sset, prec.sset)
  end
  local new = ctor and W[1](ctor)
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
    __index = function(o, k)
      local v = inst[k] if v ~= nil then return v end
      v = get[k] if v then return v(o) end
      if v == false then error("property " .. tostring(k) .. " is write only", 0) end
      return nil
    end,
    __newindex = function(o, k, val)
      local f = set[k] if f then return f(o, val) end
      if f == false then error("property " .. tostring(k) .. " is read only", 0) end
      error("can not find " .. tostring(k), 0)
    end,
    __name = name,
    __tostring = tostr,
  }
  if not isvalue then mt.__gc = gc end
  return {cls = cls, st = st, inst = inst, get = get, set = set, sget = sget, sset = sset, mt = mt}, mt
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

return { finish = finish, handler = handler, udcache = udcache, types = types, index = index, newindex = newindex, wrap = wrap }
""";
}
