-- The settings panel: two switches, music and click sounds, kept between runs.
local E = Engine
local ui = require("demo.ui")
local settings = require("demo.settings")
local sound = require("demo.sound")

local M = {}

local panel

local function switch(parent, y, caption, key, apply)
    local go = ui.New(key, parent, 0, y, 300, 44)
    local text = ui.New("Caption", go.transform, -50, 0, 200, 44):AddComponent(Game.EmojitText)
    text.fontSize = 20
    text.alignment = 3 -- middle left
    text.raycastTarget = false
    text.text = caption
    local box = ui.New("Box", go.transform, 110, 0, 36, 36)
    box:AddComponent(E.Image).color = E.Color.New(1, 1, 1, 0.25)
    local toggle = box:AddComponent(E.Toggle)
    toggle.graphic = ui.New("Check", box.transform, 0, 0, 24, 24):AddComponent(E.Image)
    toggle.graphic.color = E.Color.New(0.35, 0.85, 0.55, 1)
    toggle.isOn = settings.Get(key)
    toggle.onValueChanged:AddListener(function(on) apply(on) end)
    return toggle
end

-- parent: the chat view; at: the panel's centre.
function M.Attach(parent, at)
    panel = ui.New("Settings", parent.transform, at.x, at.y, 340, 190)
    panel:AddComponent(E.Image).color = E.Color.New(0.06, 0.1, 0.09, 0.95)
    local title = ui.New("Title", panel.transform, 0, 66, 300, 36):AddComponent(Game.EmojitText)
    title.fontSize = 22
    title.alignment = 4
    title.raycastTarget = false
    title.text = "设置"
    M.music = switch(panel.transform, 14, "背景音乐", "music", sound.Music)
    M.effects = switch(panel.transform, -36, "按键音效", "effects", sound.Effects)
    ui.Button("Close", panel.transform, 0, -74, 100, 30, "关闭", M.Toggle)
    panel:SetActive(false)
end

function M.Toggle()
    if panel then panel:SetActive(not panel.activeSelf) end
end

return M
