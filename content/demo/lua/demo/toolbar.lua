-- The buttons beside the input line: emoji and phrases, voice (hold to talk), picture, settings.
local ui = require("demo.ui")
local T = Game.Locale.Text

local M = {}

-- parent: the chat view; actions: phrases(), voiceDown(), voiceUp(), picture(), settings().
function M.Attach(parent, actions)
    local t = parent.transform
    local function button(name, x, y, w, h, key, fn)
        local go, label = ui.Button(name, t, x, y, w, h, T(key), fn)
        ui.Localise(label, key)
        ui.Dock(go)
        return go, label
    end
    button("EmojiBtn", -54, -318, 92, 48, "demo.toolbar.emoji", actions.phrases)
    local voice, label = button("VoiceBtn", 52, -318, 112, 48, "demo.toolbar.talk", function() end)
    button("PictureBtn", 166, -318, 104, 48, "demo.toolbar.picture", actions.picture)
    button("SettingsBtn", 590, -265, 92, 40, "demo.toolbar.settings", actions.settings)
    -- Hold to talk: pressing starts the recording, letting go (anywhere) sends it.
    Game.PointerDownListener.AddListener(voice, function() actions.voiceDown(label) end, nil)
    Game.PointerUpListener.AddListener(voice, function() actions.voiceUp(label) end, nil)
    return voice
end

return M
