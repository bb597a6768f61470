-- The language of the runtime's own texts, read and changed from a script, and a game's own tables.
-- Run: ./fernwork lua samples/locale.lua
local L = Game.Locale

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local function fails(fn, needle, what)
    local ok, err = pcall(fn)
    check(not ok, what .. " should fail")
    check(string.find(tostring(err), needle, 1, true) ~= nil, what .. ": unexpected message " .. tostring(err))
end

-- Chinese is the default; the runtime's texts come from its tables.
check(L.DefaultLanguage == "zh", "default language")
check(L.Language == "zh", "starts in Chinese, got " .. L.Language)
check(L.Text("screen.ok") == "确定", "Chinese OK button")
check(L.Has("screen.cancel"), "Has a built-in key")
check(not L.Has("no.such.key"), "Has a missing key")
check(L.Text("no.such.key") == "no.such.key", "a missing key shows itself")

local names = table.concat(L.Languages(), ",")
check(names == "en,zh", "built-in languages, got " .. names)

-- A script hears of every switch (one listener; a new one replaces it).
local heard = {}
L.OnChanged(function(language) heard[#heard + 1] = language end)

-- Switching takes effect at once; system-style names work too. false: not remembered for the next start.
L.SetLanguage("en_US.UTF-8", false)
check(table.concat(heard, ",") == "en", "the listener heard the switch: " .. table.concat(heard, ","))
check(L.Language == "en", "switched to English")
check(L.Text("screen.ok") == "OK", "English OK button")

-- A game's table adds keys and overrides built-in ones; a key English lacks falls back to Chinese.
L.AddTexts("zh", { ["demo.greeting"] = "你好" })
L.AddTexts("en", { ["screen.cancel"] = "Never mind" })
check(L.Text("screen.cancel") == "Never mind", "the game's text overrides the built-in one")
check(L.Text("demo.greeting") == "你好", "a key English lacks falls back to Chinese")

-- A new language becomes one to switch to.
L.AddTexts("fr", { ["screen.ok"] = "D'accord" })
L.SetLanguage("fr-FR", false)
check(L.Language == "fr", "switched to French")
check(L.Text("screen.ok") == "D'accord", "French text")
check(L.Text("screen.cancel") == "取消", "French falls back to Chinese")

-- Bad input is an error and changes nothing.
fails(function() L.SetLanguage("xx") end, "no texts for the language \"xx\"", "unknown language")
check(L.Language == "fr", "a refused switch keeps the language")
-- Wrong types on purpose: each must be a clear Lua error.
---@diagnostic disable: param-type-mismatch, assign-type-mismatch
fails(function() L.SetLanguage(nil) end, "must be a string", "nil language")
fails(function() L.AddTexts("en", { [1] = "one" }) end, "every key and text must be a string", "number key")
fails(function() L.AddTexts("en", { key = 5 }) end, "every key and text must be a string", "number text")
fails(function() L.AddTexts("en", "text") end, "must be a table", "texts not a table")
fails(function() L.AddTexts("!!", { a = "b" }) end, "is not a language name", "bad language name")
fails(function() L.Text(nil) end, "string", "nil key")
---@diagnostic enable: param-type-mismatch, assign-type-mismatch
check(not L.Has("key"), "a refused table added nothing")

-- A template label follows the language.
local go = Engine.GameObject.New("Label")
go:AddComponent(Engine.RectTransform)
local label = go:AddComponent(Engine.Text)
local shown = go:AddComponent(Game.LocaleText)
shown.m_Key = "screen.ok"
check(label.text == "D'accord", "LocaleText shows the key's text, got " .. label.text)
L.SetLanguage("zh", false)
check(label.text == "确定", "LocaleText follows the language, got " .. label.text)
shown:Refresh()
check(shown.m_Key == "screen.ok", "m_Key reads back")
check(table.concat(heard, ",") == "en,fr,zh", "switches heard, a refused one and added texts not: " .. table.concat(heard, ","))
L.OnChanged(nil)
L.SetLanguage("en", false)
check(#heard == 3, "a removed listener hears nothing")
L.SetLanguage("zh", false)

print("locale ok: read, switched, extended and refused")
os.exit(0)
