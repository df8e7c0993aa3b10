-- The hot update, shown on the start-up loading screen: check the server's version, fetch the bundles
-- of this app that changed, with the progress on the bar, and say whether anything new arrived (a batch
-- that gives up, or a server that cannot be reached, leaves the app on what it has).
local Update = {}

-- Everything the sample is made of, by file name.
local CONTENT = {
    "Main.lua.bytes", "Update.lua.bytes", "Class.lua.bytes", "Screen.lua.bytes",
    "HomeState.lua.bytes", "LessonState.lua.bytes", "AboutPopup.lua.bytes",
    "HomeLook.lua.bytes", "Texts.lua.bytes", "Pack.lua.bytes", "Progress.lua.bytes",
    "HomeState.prefab", "LessonState.prefab", "AboutPopup.prefab",
    "Chime.mp3", "Star.png", "LessonBg.png", "home.spriteatlas", "ConfigLocalizationModel.json",
    "WidgetsState.lua.bytes", "ListState.lua.bytes", "ListCell.lua.bytes", "BookState.lua.bytes", "RadarState.lua.bytes",
    "WidgetsState.prefab", "ListState.prefab", "ListCell.prefab", "BookState.prefab", "RadarState.prefab",
    "Page1.png", "Page2.png", "Page3.png", "Page4.png", "Page5.png", "Page6.png", "LanguageChinese.png", "LanguageEnglish.png",
}

local manager = CS.UpdateAssetBundleManager.Instance

function Update.Configured()
    local url = manager.DownloadDepAllUrl
    return url ~= nil and url ~= ""
end

local function show(text, progress)
    CS.Engine.SceneObject.Find("StatusText"):GetComponent(CS.Engine.Label).Text = text
    CS.Engine.SceneObject.Find("ProgressBar"):GetComponent(CS.Engine.Image).FillAmount = progress
end

-- done(updated) is called once: true when newer bundles are now in the cache.
function Update.Run(done)
    show("正在检查更新…", 0)
    manager:InitDepFile(function()
        if not manager.IsDownloadABVersionHigher then
            show("已是最新版本", 1)
            done(false)
            return
        end
        local batch = CS.DownloadSourceModel()
        manager:FillDownloadSourceData(batch, CONTENT)
        batch.onUpdateProgress = function(progress)
            show(string.format("正在更新 %d%%", math.floor(progress * 100)), progress)
        end
        batch.onComplete = function()
            show("更新完成", 1)
            done(true)
        end
        -- A bundle that kept failing: the app goes on with the copies it has.
        batch.onError = function()
            show("更新失败", 1)
            done(false)
        end
        manager:BeginDownloadSource(batch)
    end, function()
        show("无法连接更新服务器", 1)
        done(false)
    end)
end

return Update
