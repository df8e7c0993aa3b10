-- The entry module. The first time in the process, when an update server is configured, it fetches the
-- newer bundles and restarts on them; otherwise it opens the home state.
local Update = require "Update"

if not CS.AppInitManager.AppFirstInit and Update.Configured() then
    CS.AppInitManager.AppFirstInit = true
    Update.Run(function(updated)
        if updated then
            -- Configurations read so far may be older than the ones just fetched.
            CS.ConfigManager.Clear()
            CS.LuaManager.Instance:LoadMain()
        else
            CS.UIManager.Instance:Open(0, "HomeState")
        end
    end)
else
    CS.AppInitManager.AppFirstInit = true
    CS.UIManager.Instance:Open(0, "HomeState")
end
