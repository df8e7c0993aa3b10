local error, tostring, type, setmetatable, rawset, select = error, tostring, type, setmetatable, rawset, select
local unpack, pack, assert, preload = table.unpack, table.pack, assert, package.preload
local traceback, sethook, getinfo = debug.traceback, debug.sethook, debug.getinfo
local rawload = load
local B = {}

function B.handler(e)
  return { tostring(e), traceback("", 2) }
end

function B.getfield(t, k) return t[k] end
function B.setfield(t, k, v) t[k] = v end
function B.callmethod(t, k, ...)
  local f = t[k]
  if f == nil then error("the table has no function '" .. k .. "'", 0) end
  return f(t, ...)
end

-- The resolver of CS, kept by the first namespace made, for the classes nested in a class.
local resolvetype

-- A class table's missing member may be an exported class nested in it ("ZipHelper.ZipCallback").
local function nestedclass(t, k)
  if resolvetype == nil or type(k) ~= "string" then return nil end
  local v = resolvetype(tostring(t) .. ".", k)
  if v == nil or v == true then return nil end
  rawset(t, k, v)
  return v
end

-- What the host's accessors (in C) do not find in their tables of members and setters: a class table's
-- nested classes, and the errors. Called from C, so level 3 is the script's line.
function B.misses(members, tname, isclass)
  local function index(self, k)
    if isclass then
      local v = nestedclass(self, k)
      if v ~= nil then return v end
    end
    error("'" .. tostring(k) .. "' is not a member of " .. tname, 3)
  end
  local function newindex(_, k)
    if members[k] ~= nil then
      error("'" .. tostring(k) .. "' of " .. tname .. " cannot be assigned", 3)
    end
    error("'" .. tostring(k) .. "' is not a member of " .. tname, 3)
  end
  return index, newindex
end

function B.instance(index, newindex, tname, gc, eq, tostr)
  return { __index = index, __newindex = newindex, __gc = gc, __eq = eq,
           __tostring = tostr, __metatable = tname }
end

function B.opaque(tname, gc, eq, tostr)
  local function denied(_, k)
    error("'" .. tostring(k) .. "': " .. tname .. " is not an exported type", 2)
  end
  return { __index = denied, __newindex = denied, __gc = gc, __eq = eq,
           __tostring = tostr, __metatable = tname }
end

function B.class(index, newindex, tname, ctor)
  local mt = { __index = index, __newindex = newindex, __metatable = false, __call = ctor,
               __tostring = function() return tname end }
  return setmetatable({}, mt)
end

function B.namespace(resolve, prefix)
  resolvetype = resolvetype or resolve
  local mt = {}
  mt.__index = function(t, k)
    local v = resolve(prefix, k)
    if v == true then v = B.namespace(resolve, prefix .. k .. ".") end
    if v == nil then
      error("'" .. prefix .. tostring(k) .. "' is not an exported type or namespace", 2)
    end
    rawset(t, k, v)
    return v
  end
  mt.__newindex = function() error("exported types cannot be replaced", 2) end
  mt.__metatable = false
  return setmetatable({}, mt)
end

function B.searcher(host)
  return function(name)
    local bytes, chunkname = host(name)
    if bytes == nil then return "no module '" .. tostring(name) .. "' in the host searcher" end
    local f, err = rawload(bytes, "@" .. chunkname, "t")
    if f == nil then
      error("error loading module '" .. tostring(name) .. "' from the host searcher:\n\t" .. err, 0)
    end
    return f, chunkname
  end
end

local searchers = package.searchers
function B.addsearcher(host)
  searchers[#searchers + 1] = B.searcher(host)
end

function B.preload(name, source, ...)
  local args = { n = select("#", ...), ... }
  preload[name] = function()
    local f = assert(rawload(source, "=" .. name, "t"))
    return f(unpack(args, 1, args.n))
  end
end

-- The watchdog's hook. The host switches it on for the main thread only when a call has run too long;
-- coroutines carry it at a sparse count. Once the call is over its limit the hook fires at every
-- instruction, so a pcall in a loop cannot keep the call going; the message handler is let through.
function B.watchdog(check, count, message)
  local running, create, resume, close = coroutine.running, coroutine.create, coroutine.resume, coroutine.close
  local handler = B.handler
  local hook
  hook = function()
    if not check() then
      local _, main = running()
      if main then sethook(hook, "") else sethook(hook, "", count) end
      return
    end
    if getinfo(2, "f").func == handler then return end
    sethook(hook, "", 1)
    error(message, 2)
  end
  coroutine.create = function(f)
    local co = create(f)
    sethook(co, hook, "", count)
    return co
  end
  coroutine.wrap = function(f)
    local co = coroutine.create(f)
    return function(...)
      local r = pack(resume(co, ...))
      if r[1] then return unpack(r, 2, r.n) end
      close(co)
      error(r[2], type(r[2]) == "string" and 2 or 0)
    end
  end
  -- Installed for the host to take the C side from; it switches it off before any call runs.
  sethook(hook, "", 0x7fffffff)
end

-- What would let a script leave the sandbox: native code, bytecode, files, processes, the debug API.
function B.sandbox()
  local G = _G
  G.dofile, G.loadfile = nil, nil
  G.load = function(chunk, name, mode, ...)
    if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
    return rawload(chunk, name, "t")
  end
  string.dump = nil
  local os = G.os
  G.os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
  G.debug = { traceback = traceback }
  G.io = nil
  local package = G.package
  package.loadlib, package.searchpath = nil, nil
  package.path, package.cpath = "", ""
  local searchers = package.searchers
  for i = #searchers, 2, -1 do searchers[i] = nil end
  local loaded = package.loaded
  loaded.io, loaded.os, loaded.debug = nil, G.os, G.debug
end

return B

-- The Lua half of the binding (chunk "=[binding]"), compiled once per state. Host functions never raise
-- Lua errors themselves: the binding's C glue calls them and raises their failures, so no long jump ever
-- crosses managed frames.
