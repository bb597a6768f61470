-- The buttons beside the input line: emoji and phrases, voice (hold to talk), picture, settings.
local ui = require("demo.ui")

local M = {}

-- parent: the chat view; actions: phrases(), voiceDown(), voiceUp(), picture(), settings().
function M.Attach(parent, actions)
    local t = parent.transform
    ui.Dock(ui.Button("EmojiBtn", t, -54, -318, 92, 48, "表情 #01", actions.phrases))
    local voice, label = ui.Button("VoiceBtn", t, 52, -318, 112, 48, "按住说话", function() end)
    ui.Dock(voice)
    ui.Dock(ui.Button("PictureBtn", t, 166, -318, 104, 48, "发图片", actions.picture))
    ui.Dock(ui.Button("SettingsBtn", t, 590, -265, 92, 40, "设置", actions.settings))
    -- Hold to talk: pressing starts the recording, letting go (anywhere) sends it.
    Game.PointerDownListener.AddListener(voice, function() actions.voiceDown(label) end, nil)
    Game.PointerUpListener.AddListener(voice, function() actions.voiceUp(label) end, nil)
    return voice
end

return M
