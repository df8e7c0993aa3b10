-- A popup over whatever state is shown; "关闭" closes it.
local Class = require "Class"
local Screen = require "Screen"

local AboutPopup = Class("AboutPopup", Screen)

function AboutPopup:Awake()
    self:OnClick("CloseButton", function() CS.UIManager.Instance:Close() end)
end

return AboutPopup
