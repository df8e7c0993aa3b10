-- The speaking lesson: record the sentence, then see the engine's scores, overall and word by word.
local Class = require "Class"
local Screen = require "Screen"
local Pack = require "Pack"
local Progress = require "Progress"

local LessonState = Class("LessonState", Screen)

local SECONDS = 5
local LESSON = "1_1_1"
-- The simulated engine takes any non-empty keys; a device build gets its own from its settings.
local ENGINE_CONFIG = '{"appKey":"sample-app","secretKey":"sample-secret"}'
local REQUEST = '{"coreProvideType":"native","request":{"coreType":"en.#coreType#.score","refText":"#refText#"}}'

local speech = CS.Skegn.SpeechManager.Instance

function LessonState:Awake()
    self:Label("Title").Text = Pack.Get("title") or self:Label("Title").Text
    self:Label("Sentence").Text = Pack.Get("sentence") or self:Label("Sentence").Text
    Progress.Show(self:Label("Best"), LESSON)
    CS.Skegn.LibskegnWrapper.InitConfig = ENGINE_CONFIG
    CS.Skegn.LibskegnWrapper.StartConfig = REQUEST
    speech:Init()
    self.onResult = function(result) self:ShowResult(result) end
    speech:add_OnResultEvent(self.onResult)

    self:OnClick("BackButton", function()
        speech:CancelSpeech()
        CS.UIManager.Instance:Back()
    end)
    self:OnClick("RecordButton", function()
        speech:StartSpeech(SECONDS, CS.Skegn.SoundType.sent, self:Label("Sentence").Text)
        self:Label("Hint").Text = "正在录音…读完点“结束”"
    end)
    self:OnClick("StopButton", function()
        speech:EndSpeech()
        self:Label("Hint").Text = "正在评分…"
    end)
end

function LessonState:ShowResult(result)
    self:Label("Scores").Text = string.format("总分 %d   发音 %d   流利 %d   完整 %d",
        result.overall, result.pronunciation, result.fluency, result.integrity)
    local words = {}
    for _, w in ipairs(result.words) do
        words[#words + 1] = string.format("%s %d", w.word, w.scores.overall)
    end
    self:Label("Words").Text = table.concat(words, "   ")
    self:Label("Hint").Text = "再读一遍，试试更高分！"
    Progress.Show(self:Label("Best"), LESSON, result.overall)
end

function LessonState:OnDestroy()
    speech:remove_OnResultEvent(self.onResult)
end

return LessonState
