-- What every screen of the sample shares: its tagged children by name and buttons wired in one line.
local Class = require "Class"

local Screen = Class("Screen")

function Screen:Label(name)
    return self.CS:Get(name, CS.Engine.Label)
end

function Screen:OnClick(name, action)
    self.CS:Get(name, CS.Engine.Button).OnClick:AddListener(action)
end

return Screen
