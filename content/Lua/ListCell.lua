-- One row of the long list; the loop scroll view tells it which row it shows.
local Class = require "Class"

local ListCell = Class("ListCell")

function ListCell:ScrollCellIndex(index)
    self.CS:Get("Text", CS.Engine.Label).Text = string.format("第 %d 行", index + 1)
end

return ListCell
