-- The demo game: the login panel, then the town on the game server: every player's character
-- on the map, walking where its player taps, with names, chat bubbles and the chat panel.
local spawn = require("demo.spawn")
local textinput = require("demo.textinput")
local net = require("demo.net")
local login = require("demo.login")
local chat = require("demo.chat")
local world = require("demo.world")
local minimap = require("demo.minimap")
local phrases = require("demo.phrases")
local toolbar = require("demo.toolbar")
local media = require("demo.media")
local peertext = require("demo.peertext")
local sound = require("demo.sound")
local settingspanel = require("demo.settingspanel")
local autoplay = require("demo.autoplay")
local screen = require("demo.screen")

local M = {}
local T = Game.Locale.Text


local ready = false
local greeted = false
local lastDye = 0

local function log(text) print("[demo] " .. text) end

local function closeUpdateView()
    local view = Engine.GameObject.Find("UpdateView")
    if view then view:SetActive(false) end
end

local function enter(name, dye)
    if net.state ~= "idle" then return end
    login.SetStatus(T("demo.login.connecting"))
    login.SetBusy(true)
    lastDye = dye or lastDye
    net.Login(name, lastDye)
end

local function send(text)
    if net.state ~= "online" then
        chat.SetStatus(T("demo.chat.not_sent"))
        return false
    end
    return net.Chat(text)
end

local function backToLogin(message)
    net.Logout()
    world.Clear()
    chat.Show(false)
    login.Show(true)
    login.SetBusy(false)
    login.SetStatus(message or "")
end

net.listener.onLogin = function(me)
    login.SetBusy(false)
    login.SetStatus("")
    login.Show(false)
    chat.Reset()
    chat.Show(true)
    chat.SetMe(me.name, me.id)
    chat.SetPlayers(net.players, me.name, me.id)
    chat.System(string.format(T("demo.chat.welcome"), require("demo.ui").Plain(me.name)))
    log("media endpoint " .. tostring(media.Endpoint()))
    world.Clear()
    world.Add({ id = me.id, name = me.name, x = me.x, z = me.z, dye = me.dye, mine = true })
    for _, p in pairs(net.people) do world.Add(p) end
    if not greeted or autoplay.Enabled() then
        greeted = true
        net.Chat(T("demo.chat.greeting"))
    end
    autoplay.OnLogin()
    screen.Soon()
end

-- A voice message or picture arrives as a link: a line to click, and the sound or the thumbnail.
local function showMedia(ntf)
    local kind = ntf.media
    if (kind == 1 or kind == "MEDIA_VOICE") and media.Trusted(ntf.media_url) then
        local line = chat.ShowVoice(ntf, net.me and net.me.id, function(l) media.PlayVoice(ntf.media_url, l) end)
        world.Say(ntf.sender_id, T("demo.world.voice"))
        log("voice message from " .. tostring(ntf.sender_name) .. ": " .. ntf.media_url)
        if ntf.sender_id ~= (net.me and net.me.id) then media.PlayVoice(ntf.media_url, line) end
        return true
    elseif (kind == 2 or kind == "MEDIA_PICTURE") and media.Trusted(ntf.media_url) then
        log("picture from " .. tostring(ntf.sender_name) .. ": " .. ntf.media_url)
        media.FetchPicture(ntf.media_url, function(tex)
            if tex then log(string.format("picture shown: %d x %d", tex.width, tex.height))
            else log("picture not shown: " .. ntf.media_url) end
            chat.ShowPicture(ntf, net.me and net.me.id, tex)
        end)
        world.Say(ntf.sender_id, T("demo.world.picture"))
        return true
    end
    return false
end

net.listener.onChat = function(ntf)
    if (ntf.media_url or "") ~= "" and showMedia(ntf) then return end
    chat.ShowChat(ntf, net.me and net.me.id)
    world.Say(ntf.sender_id, peertext.Chat(ntf.text))
end

net.listener.onMove = function(id, x, z) world.MoveOther(id, x, z) end

net.listener.onEnter = function(player)
    local ui = require("demo.ui")
    chat.System(string.format(T("demo.chat.joined"), ui.Plain(player.name)))
    chat.SetPlayers(net.players, net.me.name, net.me.id)
    world.Add(player)
end

net.listener.onLeave = function(id, name)
    world.Remove(id)
    local ui = require("demo.ui")
    chat.System(string.format(T("demo.chat.left"), ui.Plain(name or T("demo.chat.someone"))))
    chat.SetPlayers(net.players, net.me.name, net.me.id)
end

net.listener.onRtt = function(ms) chat.SetRtt(ms) end

net.listener.onError = function(text) chat.SetStatus("#R" .. text .. "#n") end

net.listener.onFailed = function(reason)
    backToLogin(T("demo.login.cannot_enter") .. reason)
end

net.listener.onLost = function(reason)
    chat.SetRtt(nil)
    chat.ShowLost(reason)
end

local function retry()
    chat.HideLost()
    backToLogin("")
    enter(login.Name())
end

world.onWalk = function(x, z) net.Move(x, z) end
media.onLink = function(kind, url) net.ChatMedia(kind, url) end
world.onUiTap = function(event) if event == 0 then sound.Click() end end
media.onStatus = function(text, seconds) chat.SetStatus(text, seconds) end

-- The chat view's extras: the minimap, the phrases panel, the tool buttons and the settings.
local function attachExtras(view)
    local V2 = Engine.Vector2.New
    minimap.Attach(view, V2(510, 216))
    phrases.Attach(view, V2(125, -165), { append = chat.Append, send = chat.SendText })
    settingspanel.Attach(view, V2(470, -140))
    -- Labels of the templates follow a switch by themselves; the texts made from the game's state are written again.
    Game.Locale.OnChanged(function()
        chat.Relabel()
        settingspanel.MarkLanguage()
    end)
    toolbar.Attach(view, {
        phrases = phrases.Toggle,
        settings = settingspanel.Toggle,
        picture = media.PickPicture,
        voiceDown = function(label)
            if media.StartVoice() then label.text = T("demo.toolbar.release") end
            media.meter = function(level)
                label.text = level and (T("demo.toolbar.release") .. " " .. string.rep("●", math.floor(level * 5 + 0.5))) or T("demo.toolbar.talk")
            end
        end,
        voiceUp = function(label)
            label.text = T("demo.toolbar.talk")
            media.EndVoice()
        end,
    })
    media.PrepareVoice(true)
end

function M.Start()
    closeUpdateView()
    local root = Engine.GameObject.Find("UIRoot")
    if not root then
        log("no UIRoot: the demo cannot show its screens")
        return
    end
    local views = {}
    local function placed(name)
        return function(go, err)
            if not go then
                log("cannot show " .. name .. ": " .. tostring(err))
                return
            end
            views[name] = go
            if views.LoginView and views.ChatView then
                login.Attach(views.LoginView, enter)
                chat.Attach(views.ChatView, { send = send, retry = retry, back = function() backToLogin("") end })
                attachExtras(views.ChatView)
                screen.Attach(views.ChatView)
                local host, port = net.ServerAddress()
                login.SetServer(host and string.format(T("demo.login.server"), host, port) or T("demo.login.no_server"))
                ready = true
                log("login panel shown")
                autoplay.OnPanelShown()
            end
        end
    end
    world.Load(function() end)
    sound.Start()
    spawn.Spawn("UI/LoginView.tpl", root.transform, placed("LoginView"))
    spawn.Spawn("UI/ChatView.tpl", root.transform, placed("ChatView"))
end

function M.Update()
    spawn.Tick()
    if not ready then return end
    textinput.Tick()
    net.Tick()
    chat.Tick()
    world.Tick()
    minimap.Tick()
    autoplay.Tick()
    screen.Tick()
end

M.screen = screen

function M.Quit()
    net.Logout()
end

return M
