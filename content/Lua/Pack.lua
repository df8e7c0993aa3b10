-- The lesson pack: a ZIP that ships in the package's streaming assets, copied into the persistent folder
-- and unpacked there before the lesson first uses it; later launches find it unpacked.
local Pack = {}

local P = CS.PersistentManager
local ZIP = "Lesson1.zip"

local function folder()
    return P.PersistentDataPath .. "Packs/Lesson1/"
end

local function read(name)
    return P.LoadByPath(folder() .. name, false, false)
end

-- Starts copying the archive unless the pack is unpacked already.
function Pack.Fetch()
    if read("sentence") == "" then P.Instance:FromStreamingMoveToPersistent({ ZIP }) end
end

-- A file of the pack, unpacking the copied archive first; nil while the pack has not arrived.
function Pack.Get(name)
    local text = read(name)
    if text == "" and CS.ZipHelper.UnzipFile(P.PersistentDataPath .. ZIP, folder()) then text = read(name) end
    if text == "" then return nil end
    return text
end

return Pack
