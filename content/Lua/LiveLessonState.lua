-- The live lesson: join the class, watch the teacher and the classmate, see my volume and the class's, mute
-- the microphone or a peer, and leave with the lesson's recording. The room (teacher 1001, classmate
-- 1002) is the plug-in's; the host raises its notices as events.
local Class = require "Class"
local Screen = require "Screen"

local LiveLessonState = Class("LiveLessonState", Screen)

local CHANNEL = "class-101"
local ME = "42"
local TEACHER = "1001"
local CLASSMATE = "1002"
local NAMES = { [TEACHER] = "老师", [CLASSMATE] = "同学" }
local VOLUME_BAR_WIDTH = 260
local REPORT_MS = 200

local agora = CS.AgoraSDKManager.Instance
local microphone = CS.MicrophoneManager.Instance

function LiveLessonState:Awake()
    self.textures = { [TEACHER] = CS.Engine.Texture2D(2, 2), [CLASSMATE] = CS.Engine.Texture2D(2, 2) }
    self.CS:Get("TeacherVideo", CS.Engine.RawImage).Texture = self.textures[TEACHER]
    self.CS:Get("ClassmateVideo", CS.Engine.RawImage).Texture = self.textures[CLASSMATE]
    self.present, self.videoOff, self.peerMuted = {}, {}, {}
    self.micMuted = false

    self.handlers = {
        OnLoginRoomSuccEvent = function() self:Say("已进入课堂") end,
        OnOtherJoinRoomEvent = function(uid)
            self.present[uid] = true
            agora:StartPullStream(uid)
            self:Say((NAMES[uid] or uid) .. "进入了课堂")
        end,
        OnOtherExitRoomEvent = function(uid)
            self.present[uid] = nil
            self:ClearVideo(uid)
            self:Say((NAMES[uid] or uid) .. "离开了课堂")
        end,
        OnUserMuteAudioEvent = function(uid, muted)
            self:Say((NAMES[tostring(uid)] or uid) .. (muted and "关了麦克风" or "打开了麦克风"))
        end,
        OnUserMuteVideoEvent = function(uid, muted)
            uid = tostring(uid)
            self.videoOff[uid] = muted or nil
            if muted then self:ClearVideo(uid) end
            self:Say((NAMES[uid] or uid) .. (muted and "关了摄像头" or "打开了摄像头"))
        end,
        -- The plug-in reports my volume and then the room's in one frame, and the event carries only the
        -- total of a report with one speaker: the first of a frame is mine, a second the class's speaker.
        -- A round without the second means nobody (or more than one) spoke in the class.
        OnAudioVolumeIndication = function(total)
            local frame = CS.Engine.Time.FrameCount
            if frame ~= self.reportFrame then
                if not self.classReported then self:ShowVolume("ClassVolumeBar", 0) end
                self.reportFrame, self.classReported = frame, false
                self:ShowVolume("MyVolumeBar", total)
            else
                self.classReported = true
                self:ShowVolume("ClassVolumeBar", total)
            end
        end,
        OnVolumeChangeEvent = function() self:Say("按了音量键") end,
    }
    for event, handler in pairs(self.handlers) do agora["add_" .. event](agora, handler) end

    self:OnClick("BackButton", function()
        self:Leave()
        CS.UIManager.Instance:Back()
    end)
    self:OnClick("JoinButton", function() self:Join() end)
    self:OnClick("LeaveButton", function() self:Leave() end)
    self:OnClick("MicButton", function()
        self.micMuted = not self.micMuted
        agora:MuteLocalAudioStream(self.micMuted)
        self:Label("MicText").Text = self.micMuted and "我开麦" or "我静音"
    end)
    self:OnClick("TeacherMuteButton", function() self:TogglePeer(TEACHER, "TeacherMuteText") end)
    self:OnClick("ClassmateMuteButton", function() self:TogglePeer(CLASSMATE, "ClassmateMuteText") end)
end

function LiveLessonState:Join()
    if self.joined then return end
    agora:Init()
    agora:EnableAudioVolumeIndication(REPORT_MS, 3)
    agora:SetExternalAudioSource(true, CS.MicrophoneManager.Frequency, 1)
    agora:RegisterVolume()
    agora:JoinChannel(CHANNEL, ME)
    agora:StartPublishStream(ME)
    agora:StartRecording()
    microphone:OpenMicrophone(5)
    agora:StartPushRecordData()
    self.joined = true
end

function LiveLessonState:Leave()
    if not self.joined then return end
    self.joined = false
    agora:StopPushRecordData()
    microphone:CloseMicrophone()
    agora:EndRecording()
    agora:LeaveChannel(CHANNEL)
    agora:UnregisterVolume()
    for uid in pairs(self.textures) do self:ClearVideo(uid) end
    self.present, self.videoOff = {}, {}
    self.reportFrame, self.classReported = nil, nil
    self:ShowVolume("MyVolumeBar", 0)
    self:ShowVolume("ClassVolumeBar", 0)
    local record = agora:GetRecordData()
    if record then
        self:Say(string.format("已离开课堂，录下了 %.1f 秒", record.numOfSamples / record.samplesPerSec))
    else
        self:Say("已离开课堂")
    end
end

function LiveLessonState:TogglePeer(uid, label)
    self.peerMuted[uid] = not self.peerMuted[uid]
    agora:MuteRemoteAudioStream(uid, self.peerMuted[uid])
    self:Label(label).Text = NAMES[uid] .. (self.peerMuted[uid] and "开声" or "静音")
end

function LiveLessonState:Update()
    if not self.joined then return end
    for uid, texture in pairs(self.textures) do
        if self.present[uid] and not self.videoOff[uid] then agora:GetLiveData(uid, texture) end
    end
end

function LiveLessonState:ClearVideo(uid)
    local texture = self.textures[uid]
    if not texture then return end
    texture:Resize(2, 2)
    texture:Apply()
end

function LiveLessonState:ShowVolume(name, volume)
    local bar = self.CS:GetR(name)
    bar.SizeDelta = CS.Engine.Vector2(VOLUME_BAR_WIDTH * volume / 255, 0)
end

function LiveLessonState:Say(text)
    self:Label("Status").Text = text
end

function LiveLessonState:OnDestroy()
    self:Leave()
    for event, handler in pairs(self.handlers) do agora["remove_" .. event](agora, handler) end
end

return LiveLessonState
