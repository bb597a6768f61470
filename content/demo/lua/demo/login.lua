-- The login panel: a name box, a random-name button, the shirt colour and "进入游戏".
local ui = require("demo.ui")
local textinput = require("demo.textinput")

local M = {}
local T = Game.Locale.Text

local SURNAMES = { "青", "白", "林", "苏", "风", "云", "叶", "墨" }
local GIVEN = { "山", "溪", "竹", "月", "羽", "星", "石", "雨", "川", "舟" }
local MAX_NAME = 12

-- Shirt colours: the hue shift sent to the server and the swatch that shows it.
local DYES = {
    { hue = 0, color = { 0.85, 0.22, 0.2 } }, { hue = 0.12, color = { 0.85, 0.75, 0.2 } },
    { hue = 0.3, color = { 0.3, 0.8, 0.3 } }, { hue = 0.5, color = { 0.2, 0.75, 0.85 } },
    { hue = 0.62, color = { 0.3, 0.4, 0.9 } }, { hue = 0.8, color = { 0.8, 0.3, 0.85 } },
}

local view, nameBox, status, enterLabel
local onEnter = nil
local dye = 1
local swatches = {}

local function randomName()
    local r = Game.Util.Random
    return SURNAMES[r(1, #SURNAMES + 1)] .. GIVEN[r(1, #GIVEN + 1)] .. r(10, 100)
end

function M.SetStatus(text)
    if status then status.text = text or "" end
end

function M.SetBusy(busy)
    if not view then return end
    enterLabel.text = busy and T("demo.login.connecting_button") or T("demo.login.enter")
end

local function submit()
    local name = nameBox.value:gsub("^%s+", ""):gsub("%s+$", "")
    if name == "" then
        M.SetStatus(T("demo.login.need_name"))
        textinput.Focus(nameBox)
        return
    end
    if onEnter then onEnter(name, DYES[dye].hue) end
end

local function pick(i)
    dye = i
    for j, sw in ipairs(swatches) do
        local s = j == i and 1.25 or 1
        sw.transform.localScale = Engine.Vector3.New(s, s, 1)
    end
end

-- A row of colour swatches under the name; the chosen one is drawn larger.
local function addSwatches(panel)
    local V2 = Engine.Vector2.New
    for i, d in ipairs(DYES) do
        local go = Engine.GameObject.New("Dye" .. i)
        go:AddComponent(Engine.RectTransform)
        go.transform:SetParent(panel.transform, false)
        go.transform.sizeDelta = V2(40, 40)
        go.transform.anchoredPosition = V2(-110 + (i - 1) * 58, 4)
        go:AddComponent(Engine.Image).color = Engine.Color.New(d.color[1], d.color[2], d.color[3], 1)
        go:AddComponent(Engine.Button)
        swatches[i] = go
        ui.OnClick(panel, "Dye" .. i, function() pick(i) end)
    end
    pick(Game.Util.Random(1, #DYES + 1))
end

-- go: the spawned LoginView. enter(name) is called when the player asks to enter.
function M.Attach(go, enter)
    view = go
    onEnter = enter
    status = ui.Get(go, "Panel/Status", Game.EmojitText)
    enterLabel = ui.Get(go, "Panel/EnterBtn/Label", Engine.Text)
    nameBox = textinput.New(ui.Find(go, "Panel/NameField"), { maxChars = MAX_NAME, onSubmit = submit })
    textinput.Set(nameBox, randomName())
    textinput.Focus(nameBox)
    ui.OnClick(go, "Panel/DiceBtn", function() textinput.Set(nameBox, randomName()) end)
    ui.OnClick(go, "Panel/EnterBtn", submit)
    addSwatches(ui.Find(go, "Panel"))
end

function M.SetServer(text)
    if view then ui.Get(view, "Server", Engine.Text).text = text end
end

function M.Show(visible)
    if not view then return end
    view:SetActive(visible)
    if visible then textinput.Focus(nameBox) end
end

function M.Name() return nameBox and nameBox.value or "" end

-- Used by runs without a player: press "进入游戏" as a player would.
function M.PressEnter() submit() end

return M
