-- A picture book: its pages turn by the buttons (one page, or a run through AutoFlip2), by dragging a
-- corner, and by the keys A (forward) and B (back).
local Class = require "Class"
local Screen = require "Screen"

local BookState = Class("BookState", Screen)

function BookState:Awake()
    local flip = self.CS:Get("Book", CS.AutoFlip2)
    self:OnClick("PrevButton", function() flip:FlipLeftPage() end)
    self:OnClick("NextButton", function() flip:FlipRightPage() end)
    self:OnClick("AutoButton", function() flip:PgUp() end)
    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
end

return BookState
