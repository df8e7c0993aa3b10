-- The lesson pack: a ZIP fetched from the update server when one is configured (the package's copy in the
-- streaming assets otherwise, or when the server has none), saved in the persistent folder and unpacked
-- there before the lesson first uses it; later launches find it unpacked.
local Pack = {}

local P = CS.PersistentManager
local ZIP = "Lesson1.zip"

local function folder()
    return P.PersistentDataPath .. "Packs/Lesson1/"
end

local function read(name)
    return P.LoadByPath(folder() .. name, false, false)
end

local function fromPackage()
    P.Instance:FromStreamingMoveToPersistent({ ZIP })
end

local function fromServer(url)
    CS.Engine.WebRequest.Get(CS.Utility.CombineUrl(url, ZIP)):Send():add_Completed(function(fetch)
        local fetched = (fetch.Error or "") == "" and fetch.ResponseCode == 200
        if not (fetched and P.SaveStream(P.PersistentDataPath .. ZIP, fetch.DownloadedBytes)) then fromPackage() end
    end)
end

-- Starts fetching the archive unless the pack is unpacked already.
function Pack.Fetch()
    if read("sentence") ~= "" then return end
    local url = CS.UpdateAssetBundleManager.Instance.DownloadDepAllUrl
    if url ~= nil and url ~= "" then fromServer(url) else fromPackage() end
end

-- A file of the pack, unpacking the fetched archive first; nil while the pack has not arrived.
function Pack.Get(name)
    local text = read(name)
    if text == "" and CS.ZipHelper.UnzipFile(P.PersistentDataPath .. ZIP, folder()) then text = read(name) end
    if text == "" then return nil end
    return text
end

return Pack
