-- The app's texts by key, from the localisation table of the bundles ("ConfigLocalizationModel.json", rows
-- of "key" and "Chinese"), read through the configuration cache. A key the table lacks shows as itself.
local Texts = {}

local texts

local function load()
    local t = {}
    local json = CS.ConfigManager.Get("ConfigLocalizationModel")
    for key, text in json:gmatch('"key"%s*:%s*"(.-)"%s*,%s*"Chinese"%s*:%s*"(.-)"') do
        if t[key] == nil then t[key] = text end
    end
    return t
end

function Texts.Get(key)
    texts = texts or load()
    return texts[key] or key
end

return Texts
