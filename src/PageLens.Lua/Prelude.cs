namespace PageLens.Lua;

/// <summary>
/// Runs once in a fresh state, with the standard libraries open, and turns the global table into
/// the sandbox every script shares. It returns the helpers the host calls: they do every lookup
/// that could meet a script's metamethod, so the host itself never runs unprotected Lua.
/// </summary>
internal static class Prelude
{
    public const string Source = """
local ERR, hostprint, track = ...
local G = _G
local rawequal, rawget, error, type, select, tostring, next =
      rawequal, rawget, error, type, select, tostring, next
local setmetatable, getmetatable, pcall, load = setmetatable, getmetatable, pcall, load
local pack, unpack, concat = table.pack, table.unpack, table.concat
local collect = collectgarbage

-- Host functions report failure as (ERR, message); the error is raised here, in Lua, because
-- raising it from the host would unwind across managed frames.
local function check(a, b, ...)
  if rawequal(a, ERR) then error(b, 2) end
  return a, b, ...
end
local function wrap(raw)
  return function(...) return check(raw(...)) end
end

local loaded = {}

G.dofile, G.loadfile, G.require, G.package, G.debug, G.io, G.warn = nil, nil, nil, nil, nil, nil, nil

local os = G.os
G.os = { clock = os.clock, time = os.time, date = os.date, difftime = os.difftime }

string.dump = nil
getmetatable("").__metatable = false

G.load = function(chunk, name, mode, ...)
  if type(chunk) ~= "string" then return nil, "load accepts source text only" end
  if select("#", ...) > 0 then return load(chunk, name, "t", (...)) end
  return load(chunk, name, "t")
end

-- A finalizer runs at whatever moment the collector picks, outside any call's time budget.
G.setmetatable = function(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
    error("__gc metamethods are not available to scripts", 2)
  end
  return setmetatable(t, mt)
end

-- The native xpcall runs its handler while hooks are off, out of the watchdog's reach.
G.xpcall = function(f, handler, ...)
  local r = pack(pcall(f, ...))
  if r[1] then return unpack(r, 1, r.n) end
  local _, v = pcall(handler, r[2])
  return false, v
end

local gcoptions = { collect = true, count = true, step = true, isrunning = true }
G.collectgarbage = function(opt, ...)
  opt = opt or "collect"
  if not gcoptions[opt] then error("collectgarbage option '" .. tostring(opt) .. "' is not available", 2) end
  return collect(opt, ...)
end

G.print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  hostprint(concat(parts, "\t"))
end

-- The watchdog must know which Lua thread runs; every switch goes through resume.
local cocreate, coresume, corunning = coroutine.create, coroutine.resume, coroutine.running
local function resume(co, ...)
  local prev = corunning()
  track(co)
  local r = pack(coresume(co, ...))
  track(prev)
  return unpack(r, 1, r.n)
end
coroutine.resume = resume
coroutine.wrap = function(f)
  local co = cocreate(f)
  return function(...)
    local r = pack(resume(co, ...))
    if r[1] then return unpack(r, 2, r.n) end
    error(r[2], 0)
  end
end

-- Modules run on first require, so scripts of one bundle may need each other in any order.
local preload, LOADING = {}, {}
local function require(name)
  local v = loaded[name]
  if v == LOADING then error("module '" .. tostring(name) .. "' requires itself", 2) end
  if v ~= nil then return v end
  local chunk = preload[name]
  if chunk == nil then error("module '" .. tostring(name) .. "' not found", 2) end
  preload[name] = nil
  loaded[name] = LOADING
  local ok, r = pcall(chunk, name)
  if not ok then loaded[name] = nil error(r, 0) end
  if r == nil then r = true end
  loaded[name] = r
  return r
end
G.require = require

local MISSING = {}

local function callpath2(m, f, ...)
  local t = G[m]
  if t == nil then return MISSING end
  local fn = t[f]
  if fn == nil then return MISSING end
  return fn(...)
end

local function callpath(parts, ...)
  local v = G
  for i = 1, #parts do
    v = v[parts[i]]
    if v == nil then return MISSING end
  end
  return v(...)
end

local function callmethod(inst, name, obj)
  local f = inst[name]
  if f == nil then return false end
  f(inst, obj)
  return true
end

local function getfield(t, k) return t[k] end

local function definemodule(name, chunk)
  if loaded[name] == nil then preload[name] = chunk end
end

local function makeclass(name, methods, getprop, setprop, tostr, gc)
  local mt = { __metatable = name, __name = name, __tostring = tostr, __gc = gc, __newindex = setprop }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    return getprop(self, k)
  end
  return mt
end

local V = {}
V.__index = V
local function vec(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V) end
V.New = vec
V.__add = function(a, b) return vec(a.x + b.x, a.y + b.y, a.z + b.z) end
V.__sub = function(a, b) return vec(a.x - b.x, a.y - b.y, a.z - b.z) end
V.__unm = function(a) return vec(-a.x, -a.y, -a.z) end
V.__mul = function(a, b)
  if type(a) == "number" then return vec(a * b.x, a * b.y, a * b.z) end
  return vec(a.x * b, a.y * b, a.z * b)
end
V.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V.__tostring = function(v) return ("(%g, %g, %g)"):format(v.x, v.y, v.z) end
V.Distance = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return math.sqrt(dx * dx + dy * dy + dz * dz)
end
V.Lerp = function(a, b, t) return vec(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
setmetatable(V, { __call = function(_, x, y, z) return vec(x, y, z) end })
G.Vector3 = V

return {
  wrap = wrap, callpath2 = callpath2, callpath = callpath, MISSING = MISSING,
  callmethod = callmethod, getfield = getfield, tostring = tostring,
  getmetatable = getmetatable, definemodule = definemodule, require = require, makeclass = makeclass, Vector3 = V,
}
""";
}
