/*
 * Holds the Lua source that builds the sandbox. The chunk receives an error marker, a print
 * function, a thread tracker and a pattern matcher, and saves native functions in locals before it
 * replaces or removes globals, because its wrappers still call them. Coroutine switches call track
 * before and after the native call, so the tracked thread is right again once control returns.
 * Pattern functions go through pmatch, and check raises the failures it reports. The table
 * returned at the end gives the host its lookups, module registration, class metatables and
 * vectors.
 */
namespace PageLens.Lua;

/// <summary>
/// Runs once in a fresh state, with the standard libraries open, and turns the global table into
/// the sandbox every script shares. It returns the helpers the host calls: they do every lookup
/// that could meet a script's metamethod, so the host itself never runs unprotected Lua.
/// </summary>
internal static class Prelude
{
    /// <summary>
    /// The four chunk arguments are positional. Wrappers pack results and unpack them up to r.n,
    /// since nil results would otherwise be cut off. gsub counts offsets from 0: for "abc", "b" and
    /// "x", a match of 1 to 2 copies "a", adds "x", moves src to 2 and appends "c". require marks a
    /// module as LOADING while its chunk runs, so a cycle raises an error instead of recursing, and
    /// stores true for a nil result. A chunk that fails has already left preload, so definemodule
    /// must register it again before another require can find it.
    /// </summary>
    public const string Source = """
local ERR, hostprint, track, pmatch = ...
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
-- close runs the coroutine's pending __close handlers on the coroutine's own thread.
local coclose = coroutine.close
coroutine.close = function(co)
  local prev = corunning()
  track(co)
  local r = pack(pcall(coclose, co))
  track(prev)
  if not r[1] then error(r[2], 2) end
  return unpack(r, 2, r.n)
end
coroutine.wrap = function(f)
  local co = cocreate(f)
  return function(...)
    local r = pack(resume(co, ...))
    if r[1] then return unpack(r, 2, r.n) end
    error(r[2], 0)
  end
end

-- Patterns match in the host, which holds them to the call's budget; plain searches stay native.
do
  local sfind, ssub, sgsub, tostr = string.find, string.sub, string.gsub, tostring
  local SPECIALS = "[%^%$%*%+%?%.%(%[%%%-]"
  -- check pads to two results; these answers must keep their count.
  local function check(...)
    if rawequal((...), ERR) then error(select(2, ...), 2) end
    return ...
  end
  local function str(v, i, fname)
    local t = type(v)
    if t == "string" then return v end
    if t == "number" then return tostr(v) end
    error("bad argument #" .. i .. " to '" .. fname .. "' (string expected, got " .. (v == nil and "no value" or t) .. ")", 3)
  end
  string.find = function(s, p, init, plain)
    if plain or (type(p) == "string" and not sfind(p, SPECIALS)) then return sfind(s, p, init, plain) end
    return check(pmatch(s, p, init, 0))
  end
  string.match = function(s, p, init)
    return check(pmatch(s, p, init, 1))
  end
  string.gmatch = function(s, p, init)
    s, p = str(s, 1, "gmatch"), str(p, 2, "gmatch")
    local ls = #s
    local pos = (init or 1)
    pos = (pos > 0 and pos or (pos == 0 or pos < -ls) and 1 or ls + pos + 1) - 1
    local last = -1
    local function step(st, e, ...)
      if st == nil then pos = ls + 1 return nil end
      pos, last = e, e
      return ...
    end
    return function()
      if pos > ls then return nil end
      return step(check(pmatch(s, p, pos, 2, last)))
    end
  end
  local function expand(repl, s, st, e, r)
    return (sgsub(repl, "%%(.?)", function(c)
      if c == "%" then return "%" end
      if c == "0" then return ssub(s, st + 1, e) end
      local d = c ~= "" and sfind("123456789", c, 1, true)
      if not d then error("invalid use of '%' in replacement string", 0) end
      if d + 2 > r.n then error("invalid capture index %" .. d, 0) end
      return tostr(r[d + 2])
    end))
  end
  string.gsub = function(s, p, repl, max)
    s, p = str(s, 1, "gsub"), str(p, 2, "gsub")
    local tr = type(repl)
    if tr == "number" then repl, tr = tostr(repl), "string" end
    if tr ~= "string" and tr ~= "function" and tr ~= "table" then
      error("bad argument #3 to 'gsub' (string/function/table expected, got " .. (repl == nil and "no value" or tr) .. ")", 2)
    end
    local ls = #s
    max = max or ls + 1
    local anchor = ssub(p, 1, 1) == "^"
    local plainrepl = tr == "string" and not sfind(repl, "%", 1, true)
    local out, no, n, src, last, changed = {}, 0, 0, 0, -1, false
    while n < max do
      local r = pack(check(pmatch(s, p, src, 3, last)))
      local st, e = r[1], r[2]
      if st == nil then break end
      n = n + 1
      if st > src then no = no + 1 out[no] = ssub(s, src + 1, st) end
      local v
      if plainrepl then v = repl
      elseif tr == "string" then v = expand(repl, s, st, e, r)
      elseif tr == "function" then v = repl(unpack(r, 3, r.n))
      else v = repl[r[3]] end
      if not v then
        v = ssub(s, st + 1, e)
      elseif type(v) == "string" or type(v) == "number" then
        changed = true
      else
        error("invalid replacement value (a " .. type(v) .. ")", 2)
      end
      no = no + 1 out[no] = v
      src, last = e, e
      if anchor then break end
    end
    if not changed then return s, n end
    if src < ls then no = no + 1 out[no] = ssub(s, src + 1) end
    return concat(out, "", 1, no), n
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
