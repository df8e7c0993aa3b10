-- The QR scan screen: shows what the scanner's camera sees and the text of the first code it reads.
local Class = require "Class"
local Screen = require "Screen"

local ScanState = Class("ScanState", Screen)

local scan = CS.RecognizeQRcodeManager.Instance

function ScanState:Awake()
    self.controller = self.CS:Get("Scanner", CS.Platform.Packages.QRScanner.QRCodeDecodeController)
    self.viewfinder = self.CS:Get("Viewfinder", CS.Engine.RawImage)
    self.onText = function(text) self:Label("Result").Text = "扫到了：\n" .. text end
    scan:SetController(self.controller)
    scan:add_OnRecognizeEndEvent(self.onText)
    scan:StarRecognize()

    self:OnClick("BackButton", function() CS.UIManager.Instance:Back() end)
    self:OnClick("RescanButton", function()
        self:Label("Result").Text = "把二维码对准镜头"
        scan:StarRecognize()
    end)
end

function ScanState:Update()
    local camera = self.controller.DeviceController.CameraTexture
    if camera and self.viewfinder.Texture ~= camera.Texture then self.viewfinder.Texture = camera.Texture end
end

function ScanState:OnDestroy()
    scan:remove_OnRecognizeEndEvent(self.onText)
    scan:StopRecognize()
end

return ScanState
