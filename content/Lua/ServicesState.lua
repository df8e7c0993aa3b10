-- The services menu: WeChat sign-in and sharing (answered by the simulated WeChat), and the camera and
-- QR scan screens.
local Class = require "Class"
local Screen = require "Screen"

local ServicesState = Class("ServicesState", Screen)

local wx = CS.WeiXinSdkManager.Instance

function ServicesState:Awake()
    self.handlers = {
        OnAuthorizeSuccEvent = function(user)
            wx.AuthorizeInfo = user
            self:ShowUser(user)
        end,
        OnAuthorFailedEvent = function(code) self:Label("Status").Text = "登录没有成功（" .. code .. "）" end,
        OnShareSuccEvent = function() self:Label("Status").Text = "分享成功！" end,
        OnShareFailedEvent = function() self:Label("Status").Text = "没有分享出去" end,
    }
    for event, handler in pairs(self.handlers) do wx["add_" .. event](wx, handler) end

    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
    self:OnClick("SignInButton", function()
        CS.UILoading.Start()
        if not wx:GetUserInfo() then
            CS.UILoading.End()
            self:Label("Status").Text = "没有安装微信"
        end
    end)
    self:OnClick("ShareButton", function()
        CS.UILoading.Start()
        wx:ShareMedia("一起来学英语", "我刚读了 the cat sat on the mat", "http://127.0.0.1/halvic", "",
            CS.ShareType.News, CS.WXScene.WXSceneSession)
    end)
    self:OnClick("CameraButton", function() CS.UIManager.Instance:Open(0, "CameraState") end)
    self:OnClick("ScanButton", function() CS.UIManager.Instance:Open(0, "ScanState") end)
end

function ServicesState:Refresh(data)
    if wx.AuthorizeInfo then self:ShowUser(wx.AuthorizeInfo) end
end

function ServicesState:ShowUser(user)
    self:Label("Nick").Text = "你好，" .. user.nick
end

function ServicesState:OnDestroy()
    for event, handler in pairs(self.handlers) do wx["remove_" .. event](wx, handler) end
end

return ServicesState
