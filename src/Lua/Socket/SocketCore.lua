local c, longest = ...
local setmetatable, sub = setmetatable, string.sub

local tcp = {}
tcp.__index = tcp

function tcp:connect(host, port)
  local r = c.connect(self.s, host, port)
  return r[1], r[2]
end

function tcp:send(data, i, j)
  if i ~= nil or j ~= nil then data = sub(data, i or 1, j or -1) end
  local r = c.send(self.s, data)
  return r[1], r[2], r[3]
end

function tcp:receive(pattern, prefix)
  local r
  if type(pattern) == "number" then r = c.receivecount(self.s, pattern)
  else r = c.receive(self.s, pattern or "*l") end
  local data = r[1]
  if data ~= nil and prefix ~= nil then data = prefix .. data end
  return data, r[2], r[3]
end

function tcp:settimeout(t)
  c.settimeout(self.s, t)
  return 1
end

function tcp:close()
  c.close(self.s)
  return 1
end

local M = { _VERSION = "LuaSocket (host)" }
function M.tcp() return setmetatable({ s = c.tcp() }, tcp) end
M.gettime = c.gettime
-- The watchdog cannot stop a host function: a sleep longer than a call may run fails at once instead.
function M.sleep(seconds)
  if type(seconds) == "number" and seconds > longest then
    error(("socket.sleep(%g): longer than a call may run (%g s)"):format(seconds, longest), 2)
  end
  c.sleep(seconds)
end
return M

-- socket.core: LuaSocket's TCP client, gettime and sleep over the host functions in SocketCore.cs, given as
-- the chunk's first argument; the second is a call's time limit in seconds. Failures return (nil, message)
-- as LuaSocket does.
