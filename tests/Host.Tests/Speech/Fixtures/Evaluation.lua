-- A spoken answer evaluated as a lesson screen does it: set the engine up once, start a take on a
-- reference text, and keep what reaches the script, with the frame it arrived in.
local Evaluation = { results = {}, levels = {}, errors = {}, ready = false }

local Time = CS.Engine.Time
local Skegn = CS.Skegn
local speech = Skegn.SpeechManager.Instance

function Evaluation.init(initConfig, startConfig)
  Skegn.LibskegnWrapper.InitConfig = initConfig
  Skegn.LibskegnWrapper.StartConfig = startConfig
  speech:add_OnResultEvent(function(result)
    Evaluation.results[#Evaluation.results + 1] = {
      frame = Time.FrameCount,
      overall = result.overall,
      fluency = result.fluency,
      integrity = result.integrity,
      pronunciation = result.pronunciation,
      duration = result.duration,
    }
  end)
  speech:add_SpeechSoundIntensity(function(level)
    Evaluation.levels[#Evaluation.levels + 1] = { frame = Time.FrameCount, level = level }
  end)
  speech:Init(function() Evaluation.ready = true end)
  Skegn.LibskegnWrapper.OnResultFailed = function(e)
    Evaluation.errors[#Evaluation.errors + 1] = e.errId
  end
end

function Evaluation.start(seconds, refText)
  speech:StartSpeech(seconds, Skegn.SoundType.sent, refText)
end

function Evaluation.stop()
  speech:EndSpeech()
end

function Evaluation.listening()
  return speech.IsListening
end

return Evaluation
