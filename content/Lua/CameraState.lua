-- The camera screen: the live picture and a square snapshot of it.
local Class = require "Class"
local Screen = require "Screen"

local CameraState = Class("CameraState", Screen)

function CameraState:Awake()
    self.tool = self.CS:Get("Camera", CS.TakePictureTool)
    self.tool:Init(self.CS:Get("Live", CS.Engine.RawImage), self.CS:Get("Snapshot", CS.Engine.RawImage))
    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
    self:OnClick("ShootButton", function() self.tool:TakePicture() end)
    self:OnClick("ResumeButton", function() self.tool:CameraPlay() end)
end

return CameraState
