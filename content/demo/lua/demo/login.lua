-- The login panel: a name box, a random-name button and "进入游戏".
local ui = require("demo.ui")
local textinput = require("demo.textinput")

local M = {}

local SURNAMES = { "青", "白", "林", "苏", "风", "云", "叶", "墨" }
local GIVEN = { "山", "溪", "竹", "月", "羽", "星", "石", "雨", "川", "舟" }
local MAX_NAME = 12

local view, nameBox, status, enterLabel
local onEnter = nil

local function randomName()
    local r = Game.Util.Random
    return SURNAMES[r(1, #SURNAMES + 1)] .. GIVEN[r(1, #GIVEN + 1)] .. r(10, 100)
end

function M.SetStatus(text)
    if status then status.text = text or "" end
end

function M.SetBusy(busy)
    if not view then return end
    enterLabel.text = busy and "连接中…" or "进入游戏"
end

local function submit()
    local name = nameBox.value:gsub("^%s+", ""):gsub("%s+$", "")
    if name == "" then
        M.SetStatus("#R请先输入角色名#n")
        textinput.Focus(nameBox)
        return
    end
    if onEnter then onEnter(name) end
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
