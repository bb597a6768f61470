-- The settings panel: two switches, music and click sounds, kept between runs, and the language.
local E = Engine
local ui = require("demo.ui")
local settings = require("demo.settings")
local sound = require("demo.sound")

local M = {}
local T = Game.Locale.Text

local panel

local function switch(parent, y, captionKey, key, apply)
    local go = ui.New(key, parent, 0, y, 300, 44)
    local text = ui.New("Caption", go.transform, -50, 0, 200, 44):AddComponent(Game.EmojitText)
    text.fontSize = 20
    text.alignment = 3 -- middle left
    text.raycastTarget = false
    text.text = T(captionKey)
    ui.Localise(text, captionKey)
    local box = ui.New("Box", go.transform, 110, 0, 36, 36)
    box:AddComponent(E.Image).color = E.Color.New(1, 1, 1, 0.25)
    local toggle = box:AddComponent(E.Toggle)
    toggle.graphic = ui.New("Check", box.transform, 0, 0, 24, 24):AddComponent(E.Image)
    toggle.graphic.color = E.Color.New(0.35, 0.85, 0.55, 1)
    toggle.isOn = settings.Get(key)
    toggle.onValueChanged:AddListener(function(on) apply(on) end)
    return toggle
end

-- The language row: one button per language, each named in its own language; the chosen one is lit.
local LANGUAGES = { { code = "zh", name = "中文" }, { code = "en", name = "English" } }
local languageButtons = {}

local function markLanguage()
    for code, image in pairs(languageButtons) do
        image.color = code == Game.Locale.Language and E.Color.New(0.2, 0.55, 0.42, 1) or E.Color.New(0.12, 0.29, 0.25, 1)
    end
end

-- The buttons show which language is on (after any switch: app.lua listens).
M.MarkLanguage = markLanguage

-- Switches every text of the game and the runtime at once, and keeps the choice for the next start.
function M.SetLanguage(code)
    local ok, err = pcall(Game.Locale.SetLanguage, code)
    if not ok then print("[demo] language not switched: " .. tostring(err)) end
    markLanguage()
    return ok
end

local function languageRow(parent, y)
    local row = ui.New("language", parent, 0, y, 300, 44)
    local caption = ui.New("Caption", row.transform, -50, 0, 200, 44):AddComponent(Game.EmojitText)
    caption.fontSize = 20
    caption.alignment = 3
    caption.raycastTarget = false
    caption.text = T("demo.settings.language")
    ui.Localise(caption, "demo.settings.language")
    for i, l in ipairs(LANGUAGES) do
        local go = ui.Button("Lang_" .. l.code, row.transform, 8 + (i - 1) * 92, 0, 84, 34, l.name, function() M.SetLanguage(l.code) end)
        languageButtons[l.code] = go:GetComponent(E.Image)
    end
    markLanguage()
end

-- parent: the chat view; at: the panel's centre.
function M.Attach(parent, at)
    panel = ui.New("Settings", parent.transform, at.x, at.y, 340, 240)
    panel:AddComponent(E.Image).color = E.Color.New(0.06, 0.1, 0.09, 0.95)
    local title = ui.New("Title", panel.transform, 0, 92, 300, 36):AddComponent(Game.EmojitText)
    title.fontSize = 22
    title.alignment = 4
    title.raycastTarget = false
    title.text = T("demo.settings.title")
    ui.Localise(title, "demo.settings.title")
    M.music = switch(panel.transform, 42, "demo.settings.music", "music", sound.Music)
    M.effects = switch(panel.transform, -4, "demo.settings.effects", "effects", sound.Effects)
    languageRow(panel.transform, -50)
    local _, close = ui.Button("Close", panel.transform, 0, -96, 100, 30, T("demo.settings.close"), M.Toggle)
    ui.Localise(close, "demo.settings.close")
    panel:SetActive(false)
end

function M.Toggle()
    if panel then panel:SetActive(not panel.activeSelf) end
end

return M
