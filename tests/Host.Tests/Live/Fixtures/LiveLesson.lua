-- A live lesson as a screen runs it: subscribe to every notice, join, pull a peer, read its frames,
-- push the microphone, record, and keep what reached the script with the frame it arrived in.
local LiveLesson = { heard = {}, results = {} }

local Time = CS.Engine.Time
local agora = CS.AgoraSDKManager.Instance

local function keep(what)
  return function(...)
    LiveLesson.heard[#LiveLesson.heard + 1] = { frame = Time.FrameCount, what = what, args = { ... } }
  end
end

LiveLesson.handlers = {
  OnLoginRoomSuccEvent = keep("login"),
  OnOtherJoinRoomEvent = keep("join"),
  OnOtherExitRoomEvent = keep("exit"),
  OnUserMuteAudioEvent = keep("muteAudio"),
  OnUserMuteVideoEvent = keep("muteVideo"),
  OnAudioVolumeIndication = keep("volume"),
  OnVolumeChangeEvent = keep("volumeKeys"),
  OnPublishQualityUpdateEvent = keep("publishQuality"),
}

function LiveLesson.join(channel, me, peer)
  for event, handler in pairs(LiveLesson.handlers) do agora["add_" .. event](agora, handler) end
  agora:Init()
  local r = LiveLesson.results
  r.indication = agora:EnableAudioVolumeIndication(100, 0)
  r.external = agora:SetExternalAudioSource(true, 16000, 1)
  r.effects = agora:GetEffectsVolume()
  r.badMix = agora:StartAudioMixing("/etc/hostname", false, false, 1)
  agora:RegisterVolume()
  agora:JoinChannel(channel, me)
  agora:StartPullStream(peer)
  agora:StartRecording()
  CS.MicrophoneManager.Instance:OpenMicrophone(5)
  agora:StartPushRecordData()
  LiveLesson.texture = CS.Engine.Texture2D(2, 2)
end

function LiveLesson.watch(peer)
  agora:GetLiveData(peer, LiveLesson.texture)
  return LiveLesson.texture.Width, LiveLesson.texture.Height
end

function LiveLesson.mute(peer)
  return agora:MuteRemoteAudioStream(peer, true), agora:MuteLocalAudioStream(true)
end

function LiveLesson.leave(channel)
  agora:StopPushRecordData()
  agora:EndRecording()
  local record = agora:GetRecordData()
  agora:LeaveChannel(channel)
  for event, handler in pairs(LiveLesson.handlers) do agora["remove_" .. event](agora, handler) end
  return record.numOfSamples, record.bytesPerSample, record.channels, record.samplesPerSec, #record.samples
end

-- Every event of one kind, as text: "what(arg,arg)".
function LiveLesson.list(what)
  local out = {}
  for _, h in ipairs(LiveLesson.heard) do
    if h.what == what then
      local args = {}
      for i, a in ipairs(h.args) do args[i] = tostring(a) end
      out[#out + 1] = what .. "(" .. table.concat(args, ",") .. ")"
    end
  end
  return table.concat(out, " ")
end

return LiveLesson
