-- The home state: opens the speaking lesson and the about popup, plays a sound, and shows the loading
-- overlay for a moment.
local Class = require "Class"
local Screen = require "Screen"
local HomeLook = require "HomeLook"
local Texts = require "Texts"

local HomeState = Class("HomeState", Screen)

local LOADING_SECONDS = 1

function HomeState:Awake()
    HomeLook.Apply(self)
    self:OnClick("SpeakButton", function() CS.UIManager.Instance:Open(0, "LessonState") end)
    self:OnClick("AboutButton", function() CS.UIManager.Instance:Open(1, "AboutPopup") end)
    self:OnClick("SoundButton", function()
        CS.AudioManager.Instance:Play("Chime")
        self:Label("Status").Text = "叮咚！"
    end)
    self:OnClick("LoadingButton", function()
        CS.UILoading.Start()
        self.loadingEnds = CS.Engine.Time.Elapsed + LOADING_SECONDS
    end)
end

function HomeState:Refresh(data)
    self:Label("Status").Text = Texts.Get("home.welcome")
end

function HomeState:Update()
    if self.loadingEnds and CS.Engine.Time.Elapsed >= self.loadingEnds then
        self.loadingEnds = nil
        CS.UILoading.End()
    end
end

return HomeState
