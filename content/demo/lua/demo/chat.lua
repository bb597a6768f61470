-- The chat screen: the scrolling list of chat lines, the players online, quick messages with
-- markup and emoji, the input line, the heartbeat's round trip and the connection-lost panel.
local ui = require("demo.ui")
local textinput = require("demo.textinput")
local guide = require("demo.guide")
local settings = require("demo.settings")
local peertext = require("demo.peertext")

local M = {}
local T = Game.Locale.Text

local MAX_LINES = 80
local LINE_GAP = 6
local LINE_INSET = 12
local NAME_COLORS = { "#G", "#B", "#R" }   -- palette codes; "#Y" is kept for the player's own name
local MAX_CHAT = 120

M.QUICK = { "demo.quick.hello", "demo.quick.heart", "demo.quick.rainbow", "demo.quick.stars" }

local view, content, viewport, players, playersHeading, rtt, status, me, lost, lostMessage, inputBox
local playerPanel, playerPanelTop, playerPanelHeight
local MAX_PLAYER_ROWS = 8   -- the panel grows to this many rows, then sums up the rest in one
local PLAYER_PANEL_CHROME = 96 -- heading, rule and margins around the list
local lines = {}
local contentHeight = 0
local handlers = {}

local function nameColor(id, myId)
    if id == myId then return "#Y" end
    return NAME_COLORS[(id or 0) % #NAME_COLORS + 1]
end

local function clock(ms)
    local seconds = tonumber(ms)
    if not seconds or seconds <= 0 then return os.date("%H:%M") end
    return os.date("%H:%M", math.floor(seconds / 1000))
end

-- The viewport's RectMask2D clips the lines: one half scrolled out shows its visible half, and
-- lines wholly outside are not drawn at all.

local function layout(stickToBottom)
    local y = LINE_INSET
    for _, line in ipairs(lines) do
        line.rt.anchoredPosition = Engine.Vector2.New(0, -y)
        y = y + line.height + LINE_GAP
    end
    contentHeight = y
    content.sizeDelta = Engine.Vector2.New(0, y)
    local visible = viewport.rect.height
    local maxScroll = math.max(0, y - visible)
    if stickToBottom then
        content.anchoredPosition = Engine.Vector2.New(content.anchoredPosition.x, maxScroll)
    end
end

local function atBottom()
    local visible = viewport.rect.height
    return content.anchoredPosition.y >= contentHeight - visible - 40
end

-- Gives back the pictures and sounds a line showed: the last line showing one frees it.
local function release(line)
    line.removed = true
    local web = Game.WebManager.Instance
    local names = {}
    for _, media in ipairs(line.media) do
        names[#names + 1] = media.name
        if web then web:ReleaseMedia(media) end
    end
    line.media = {}
    if #names > 0 then print("[demo] chat line left the log, gave back " .. table.concat(names, ", ")) end
end

-- A picture or sound this line shows, given back when the line leaves the log (at once if it already left).
function M.Hold(line, media)
    if not line or line.removed then
        local web = Game.WebManager.Instance
        if web and media then web:ReleaseMedia(media) end
        return
    end
    line.media[#line.media + 1] = media
end

local SYSTEM_BACK = Engine.Color.New(0.16, 0.45, 0.33, 0.55)

-- Adds one line of markup to the list, dropping the oldest beyond the limit. A system line sits on a
-- coloured band that nothing a player sends can draw.
function M.AddLine(markup, system)
    if not view then return end
    local stick = atBottom()
    local go = Engine.GameObject.New(system and "SystemLine" or "Line")
    local holder = go
    if system then
        go:AddComponent(Engine.RectTransform)
        go:AddComponent(Engine.Image).color = SYSTEM_BACK
        holder = Engine.GameObject.New("Text")
        holder.transform:SetParent(go.transform, false)
    end
    local text = holder:AddComponent(Game.EmojitText)
    local rt = go.transform
    rt:SetParent(content, false)
    rt.anchorMin = Engine.Vector2.New(0, 1)
    rt.anchorMax = Engine.Vector2.New(1, 1)
    rt.pivot = Engine.Vector2.New(0.5, 1)
    rt.sizeDelta = Engine.Vector2.New(-2 * LINE_INSET, 30)
    if system then
        local trt = holder.transform
        trt.anchorMin = Engine.Vector2.New(0, 0)
        trt.anchorMax = Engine.Vector2.New(1, 1)
        trt.sizeDelta = Engine.Vector2.New(-12, 0)
    end
    text.fontSize = 22
    text.alignment = 0 -- upper left
    text.raycastTarget = false
    text.color = Engine.Color.New(0.91, 0.96, 0.93, 1)
    text.text = markup
    local height = math.max(30, math.ceil(text.preferredHeight))
    rt.sizeDelta = Engine.Vector2.New(-2 * LINE_INSET, height)
    local line = { go = go, rt = rt, height = height, text = text, media = {} }
    lines[#lines + 1] = line
    while #lines > MAX_LINES do
        local old = table.remove(lines, 1)
        release(old)
        Engine.Object.Destroy(old.go)
    end
    layout(stick)
    return line
end

local THUMB = 120

local function header(ntf, myId)
    return string.format("#S18%s#s  %s%s#n：", clock(ntf.server_time_ms), nameColor(ntf.sender_id, myId), ui.Plain(ntf.sender_name))
end

-- A voice message: a line that plays it when clicked.
function M.ShowVoice(ntf, myId, play)
    local line = M.AddLine(header(ntf, myId) .. T("demo.chat.voice_line"))
    if not line then return end
    line.text.raycastTarget = true
    line.go:AddComponent(Engine.Button).onClick:AddListener(function() pcall(play, line) end)
    return line
end

-- A shared picture: the sender's name and a thumbnail under it; nil texture: a placeholder saying it cannot be shown.
function M.ShowPicture(ntf, myId, texture)
    if not texture then
        M.AddLine(header(ntf, myId) .. T("demo.chat.picture_broken"))
        return
    end
    local line = M.AddLine(header(ntf, myId))
    if not line then
        M.Hold(nil, texture)
        return
    end
    M.Hold(line, texture)
    local w, h = texture.width, texture.height
    local s = THUMB / math.max(w, h, 1)
    local img = ui.New("Picture", line.rt, 0, 0, w * s, h * s)
    img.transform.anchorMin, img.transform.anchorMax = Engine.Vector2.New(0, 1), Engine.Vector2.New(0, 1)
    img.transform.pivot = Engine.Vector2.New(0, 1)
    img.transform.anchoredPosition = Engine.Vector2.New(24, -30)
    local raw = img:AddComponent(Engine.RawImage)
    raw.texture = texture
    raw.raycastTarget = false
    line.height = line.height + h * s + 6
    layout(true)
end

-- Pictures are kept at twice the thumbnail's size (sharp on a scaled window), never larger.
M.PICTURE_SIDE = THUMB * 2

function M.System(text)
    M.AddLine(T("demo.chat.system") .. text, true)
end

function M.ShowChat(ntf, myId)
    local name = ui.Plain(ntf.sender_name)
    M.AddLine(string.format("#S18%s#s  %s%s#n：%s", clock(ntf.server_time_ms), nameColor(ntf.sender_id, myId), name, peertext.Chat(ntf.text)))
end

local shownMe, shownPlayers

-- Writes the texts made from the game's state again in the language just chosen.
function M.Relabel()
    if shownMe then M.SetMe(unpack(shownMe)) end
    if shownPlayers then M.SetPlayers(unpack(shownPlayers)) end
    if rtt then M.SetRtt(M.lastRtt) end
end

function M.SetPlayers(list, myName, myId)
    shownPlayers = { list, myName, myId }
    local rows = { "#Y●#n " .. string.format(T("demo.chat.me"), ui.Plain(myName)) }
    local others = {}
    for id, name in pairs(list) do others[#others + 1] = { id = id, name = name } end
    table.sort(others, function(a, b) return a.id < b.id end)
    for _, p in ipairs(others) do
        rows[#rows + 1] = string.format("%s●#n %s", nameColor(p.id, myId), ui.Plain(p.name))
    end
    playersHeading.text = string.format(T("demo.chat.players_count"), #rows)
    local shown = rows
    if #rows > MAX_PLAYER_ROWS then
        shown = { unpack(rows, 1, MAX_PLAYER_ROWS - 1) }
        shown[#shown + 1] = string.format(T("demo.chat.more"), #rows - (MAX_PLAYER_ROWS - 1))
    end
    players.text = table.concat(shown, "#r")
    -- The panel grows downwards with its rows, its top edge staying where the layout put it.
    local h = math.max(playerPanelHeight, PLAYER_PANEL_CHROME + players.preferredHeight)
    playerPanel.sizeDelta = Engine.Vector2.New(playerPanel.sizeDelta.x, h)
    playerPanel.anchoredPosition = Engine.Vector2.New(playerPanel.anchoredPosition.x, playerPanelTop - h / 2)
end

function M.SetRtt(ms)
    M.lastRtt = ms
    if not ms then
        rtt.text = T("demo.chat.rtt_none")
        return
    end
    rtt.text = string.format(T("demo.chat.rtt"), ms)
    if ms < 80 then rtt.color = Engine.Color.New(0.5, 0.88, 0.63, 1)
    elseif ms < 200 then rtt.color = Engine.Color.New(1, 0.82, 0.38, 1)
    else rtt.color = Engine.Color.New(1, 0.35, 0.3, 1) end
end

function M.SetMe(name, id)
    shownMe = { name, id }
    me.text = string.format("#Y%s#n  ·  ", ui.Plain(name)) .. string.format(T("demo.chat.id"), id)
end

local statusUntil = nil

-- seconds: the line goes away by itself after that long (a hint whose answer may never come).
function M.SetStatus(text, seconds)
    status.text = text or ""
    statusUntil = seconds and Engine.Time.realtimeSinceStartup + seconds or nil
end

function M.ShowLost(message)
    lostMessage.text = message or ""
    -- Above everything the view holds, the minimap and the tool panels included, so all of it is dimmed.
    lost.transform:SetAsLastSibling()
    lost:SetActive(true)
end

function M.HideLost()
    lost:SetActive(false)
end

local function submitInput(value)
    local text = value:gsub("^%s+", ""):gsub("%s+$", "")
    if text == "" then return end
    M.EndTutorial()
    if handlers.send and handlers.send(text) then
        textinput.Set(inputBox, "")
        M.SetStatus("")
    end
end

-- go: the spawned ChatView. h: send(text) -> sent, retry(), back().
function M.Attach(go, h)
    view = go
    handlers = h
    content = ui.Find(go, "ChatPanel/Viewport/Content").transform
    viewport = ui.Find(go, "ChatPanel/Viewport").transform
    players = ui.Get(go, "PlayerPanel/List", Game.EmojitText)
    playerPanel = ui.Find(go, "PlayerPanel").transform
    playerPanelHeight = playerPanel.sizeDelta.y
    playerPanelTop = playerPanel.anchoredPosition.y + playerPanelHeight / 2
    playersHeading = ui.Get(go, "PlayerPanel/Heading", Engine.Text)
    rtt = ui.Get(go, "TopBar/Rtt", Engine.Text)
    me = ui.Get(go, "TopBar/Me", Game.EmojitText)
    status = ui.Get(go, "Status", Game.EmojitText)
    lost = ui.Find(go, "Lost")
    lostMessage = ui.Get(go, "Lost/Panel/Message", Game.EmojitText)
    inputBox = textinput.New(ui.Find(go, "InputField"), { maxChars = MAX_CHAT, onSubmit = submitInput })
    ui.OnClick(go, "SendBtn", function() submitInput(inputBox.value) end)
    for i, q in ipairs(M.QUICK) do
        ui.Localise(ui.Get(go, "Quick" .. i .. "/Label", Game.EmojitText), q .. ".caption")
        ui.OnClick(go, "Quick" .. i, function() M.SendQuick(i) end)
    end
    ui.OnClick(go, "Lost/Panel/RetryBtn", function() if handlers.retry then handlers.retry() end end)
    ui.OnClick(go, "Lost/Panel/BackBtn", function() if handlers.back then handlers.back() end end)
end


function M.EndTutorial()
    if not guide.Showing() then return end
    guide.Hide()
    if inputBox.value == T("demo.chat.tutorial_line") then textinput.Set(inputBox, "") end
    settings.Set("tutorialDone", true)
end

-- Adds markup (an emoji code) at the input line's caret; editing goes on after it.
function M.Append(markup)
    textinput.Insert(inputBox, markup)
    textinput.Focus(inputBox, true)
end

function M.SendText(text)
    M.EndTutorial()
    if handlers.send then handlers.send(text) end
end

-- Sends quick line i as its button does.
function M.SendQuick(i)
    M.EndTutorial()
    if handlers.send then handlers.send(T(M.QUICK[i] .. ".text")) end
end

function M.Show(visible)
    if not view then return end
    view:SetActive(visible)
    if visible then
        textinput.Focus(inputBox)
        -- The first login ever, a guide points at the chat button until a line is sent.
        if not settings.Get("tutorialDone") then
            textinput.Set(inputBox, T("demo.chat.tutorial_line"))
            guide.Show(view, ui.Find(view, "SendBtn"), T("demo.chat.tutorial_hint"))
        end
    end
end

function M.Tick()
    if statusUntil and Engine.Time.realtimeSinceStartup >= statusUntil then M.SetStatus("") end
end

-- A fresh screen for a new session: no lines, no round trip yet.
function M.Reset()
    for _, line in ipairs(lines) do
        release(line)
        Engine.Object.Destroy(line.go)
    end
    lines = {}
    if view then
        layout(true)
        M.SetRtt(nil)
        M.SetStatus("")
        M.HideLost()
    end
end

return M
