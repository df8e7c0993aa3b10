-- The widgets menu: an avatar (from the update server's folder when one is configured, else built in),
-- a greeting in the current language with a switch, and the ways to the list, the book and the radar.
-- A click on the avatar shows the next built-in one; a badge from the screen's sprite list shows the language.
-- Its buttons shift (ButtonOffset) or shrink (ButtonScale) while pressed.
local Class = require "Class"
local Screen = require "Screen"

local WidgetsState = Class("WidgetsState", Screen)

local LANGUAGES = { "Chinese", "English" }
local BUILT_IN_AVATARS = 3

-- The picture "avatar.png" in the update server's folder, or "" when no server is configured.
local function avatarUrl()
    local server = CS.UpdateAssetBundleManager.Instance.DownloadDepAllUrl
    if server == nil or server == "" then return "" end
    return (server:gsub("/+$", "")) .. "/avatar.png"
end

function WidgetsState:Awake()
    self:OnClick("ListButton", function() CS.UIManager.Instance:Open(0, "ListState") end)
    self:OnClick("BookButton", function() CS.UIManager.Instance:Open(0, "BookState") end)
    self:OnClick("RadarButton", function() CS.UIManager.Instance:Open(0, "RadarState") end)
    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
    local badge = self.CS:Get("LanguageBadge", CS.Engine.Image)
    local function showLanguage() badge.Sprite = self.CS:GetS("Language" .. CS.Localization.Language) end
    self:OnClick("LanguageButton", function()
        CS.Localization.Language = CS.Localization.Language == LANGUAGES[1] and LANGUAGES[2] or LANGUAGES[1]
        showLanguage()
    end)
    if CS.Localization.Language == "" then CS.Localization.Language = LANGUAGES[1] end
    showLanguage()
    local avatar = self.CS:Get("Avatar", CS.Engine.Image)
    local function show(sprite) avatar.Sprite = sprite end
    CS.AvatarManager.Instance:Load(avatarUrl(), 1).onComplete = show
    local builtIn = 1
    CS.WidgetEventListener.Get(self.CS:Get("Avatar")).onPointerClick = function()
        builtIn = (builtIn + 1) % BUILT_IN_AVATARS
        CS.AvatarManager.Instance:Load(builtIn).onComplete = show
    end
end

return WidgetsState
