-- Ten thousand rows on the loop scroll view: only the rows in view exist, reused as the list scrolls.
-- The list is the first page of a sideways pager: a sideways drag on it turns the pager (ScrollViewNestMove).
local Class = require "Class"
local Screen = require "Screen"

local ListState = Class("ListState", Screen)

local ROWS = 10000

function ListState:Awake()
    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
    self.CS:Get("Pager", CS.Engine.ScrollRect).Content = self.CS:GetR("Pages")
    local list = self.CS:Get("List", CS.Platform.Packages.LoopScroll.LoopScrollView)
    list.Content = self.CS:GetR("Content")
    list:add_CellCreated(function(cell) cell:AddL("ListCell", CS.LuaLoopScrollViewBehaviour) end)
    list.TotalCount = ROWS
    list:RefillCells()
end

return ListState
