-- Five scores as a radar chart that grows from the centre each time the screen is shown.
local Class = require "Class"
local Screen = require "Screen"

local RadarState = Class("RadarState", Screen)

local SCORES = { 0.9, 0.6, 0.8, 0.45, 0.7 }

function RadarState:Awake()
    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
    local markers = {}
    for k = 0, 4 do markers[#markers + 1] = self.CS:GetR("M" .. k) end
    self.radar = self.CS:Get("Radar", CS.UIPropWidget)
    self.radar._maxPropVector = markers
end

function RadarState:Refresh(data)
    self.radar:SetPropList(SCORES, true)
end

return RadarState
