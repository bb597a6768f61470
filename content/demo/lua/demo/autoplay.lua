-- Unattended runs (tests, recordings) set FERNWORK_DEMO_AUTOPLAY=1: nobody is there to play, so the
-- game presses "进入游戏" itself, taps the ground behind the house and sends the quick messages.
-- FERNWORK_DEMO_LANGUAGE=en also opens the settings panel after login and presses that language's button.
local login = require("demo.login")
local chat = require("demo.chat")
local world = require("demo.world")
local net = require("demo.net")
local settingspanel = require("demo.settingspanel")
local soak = require("demo.soak")

local M = {}

local ENTER_AFTER = 2          -- seconds after the login panel shows
local WALK_AFTER = 1           -- seconds after login
local WALK_TARGET = { 20, 26.5 } -- behind the house: the character is drawn behind it
local SHOWCASE_AFTER = 4       -- seconds after login before the first quick message: the guide is seen first
local SHOWCASE_EVERY = 1.5

local LANGUAGE_AFTER = 3        -- seconds after login
local enterAt, walkAt, showcase, languageAt = nil, nil, nil, nil

local function now() return Engine.Time.realtimeSinceStartup end

function M.Enabled() return os.getenv("FERNWORK_DEMO_AUTOPLAY") == "1" end

function M.OnPanelShown()
    if M.Enabled() then enterAt = now() + ENTER_AFTER end
end

function M.OnLogin()
    if not M.Enabled() then return end
    walkAt = now() + WALK_AFTER
    if os.getenv("FERNWORK_DEMO_LANGUAGE") then languageAt = now() + LANGUAGE_AFTER end
    showcase = { next = now() + SHOWCASE_AFTER, index = 1 }
    soak.OnLogin()
end

-- Taps the ground as a player would: through the screen point of the target.
local function walk()
    local cam = Game.Util.MainCamera
    local p = cam:WorldToScreenPoint(Engine.Vector3.New(WALK_TARGET[1], -1, WALK_TARGET[2]))
    print(string.format("[demo] tapping the ground at screen %d, %d", p.x, p.y))
    local x, z = world.GroundAt(p.x, p.y)
    if x then world.WalkTo(x, z) end
end

function M.Tick()
    local t = now()
    if enterAt and t >= enterAt then
        enterAt = nil
        login.PressEnter()
    end
    if walkAt and t >= walkAt and world.me then
        walkAt = nil
        walk()
    end
    if languageAt and t >= languageAt then
        languageAt = nil
        settingspanel.Toggle()
        local code = os.getenv("FERNWORK_DEMO_LANGUAGE")
        print(string.format("[demo] switching the language to %s: %s", code, tostring(settingspanel.SetLanguage(code))))
    end
    if showcase and t >= showcase.next and net.state == "online" then
        chat.SendQuick(showcase.index)
        showcase.index = showcase.index + 1
        showcase.next = t + SHOWCASE_EVERY
        if showcase.index > #chat.QUICK then showcase = nil end
    end
    soak.Tick()
end

return M
