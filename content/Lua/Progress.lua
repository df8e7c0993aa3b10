-- The best score of each lesson, kept enciphered in the persistent files ("lesson_best", a line
-- "lesson=score" each) so that it is there again after a restart.
local Progress = {}

local P = CS.PersistentManager
local FILE = "lesson_best"

local function read()
    local best = {}
    for lesson, score in P.LoadByName(FILE, true, false):gmatch("([%w_]+)=(%d+)") do
        best[lesson] = tonumber(score)
    end
    return best
end

local function write(best)
    local lines = {}
    for lesson, score in pairs(best) do lines[#lines + 1] = lesson .. "=" .. score end
    table.sort(lines)
    return P.SaveByName(FILE, table.concat(lines, "\n"), true, false)
end

-- Shows the lesson's best score on the label, after counting the new score when one is given.
function Progress.Show(label, lesson, score)
    local best = read()
    if score and score > (best[lesson] or -1) then
        best[lesson] = score
        if not write(best) then error("the best score of lesson " .. lesson .. " could not be saved") end
    end
    label.Text = best[lesson] and string.format("最好成绩 %d", best[lesson]) or "还没有成绩"
end

return Progress
