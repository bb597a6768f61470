-- Script data files and the values that cross with them: bytes are Lua strings, full paths may be
-- built from the client's own folders, the package folder is readable, and asset loads take either
-- callback slot of the full form.
local C, U, H = Game.GameConst, Game.Util, Game.LuaHelper
local rm = Game.ResourceManager.Instance

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

-- Full paths from the folders (normalised, no ".."), relative ones from the user folder.
local full = U.PathCombine({ C.UserPath, "sample", "save.bin" })
rm:SaveData(full, "a\0b\255")
local bytes = rm:LoadData(full)
check(type(bytes) == "string" and #bytes == 4, "bytes come back as a string")
check(H.Bytes2Buffer(bytes) == H.Buffer2Bytes("a\0b\255"), "the byte helpers are the identity")
check(rm:LoadUserData("sample/save.bin") == bytes, "relative and full paths meet")
rm:RemovePath(U.PathCombine(C.UserPath, "sample"))
check(rm:LoadData(full) == nil and H.Bytes2Buffer(rm:LoadData(full)) == nil, "removed, and nil stays nil")

-- Whole numbers pick the integer range, a fraction the float range with both ends.
local n, f = U.Random(1, 3), U.Random(0.5, 1.5)
check(n == 1 or n == 2, "integer random")
check(f >= 0.5 and f <= 1.5, "float random")

-- Colours are given in 0..1 channels.
local red = Game.ColorInfo.New()
red.m_Color = Engine.Color.New(1, 0, 0, 1)
check(red.m_Color.r == 1 and red.m_Color.g == 0, "colour record")

-- The full asset-load form: action, then func, both with the data. An unknown path answers with nil.
rm.m_WinSize = 2
local calls = {}
rm:LoadAssetAsync("no/such/asset", Engine.TextAsset,
    function(asset, d) calls[#calls + 1] = "action:" .. d end,
    function(asset, d) calls[#calls + 1] = "func:" .. d end, "mine")
check(not pcall(rm.LoadAssetAsync, rm, "no/such/asset", Engine.TextAsset, "not a function", nil, 1), "overload error")

local frames = 0
function Update()
    frames = frames + 1
    if #calls == 2 then
        check(calls[1] == "action:mine" and calls[2] == "func:mine", "callback order")
        print("script files and values ok")
        os.exit(0)
    elseif frames > 200 then
        check(false, "asset callbacks")
    end
end
