-- Pictures from other players against the embedded media endpoint: a JPEG cut short is refused at upload and by
-- Bytes2Texture, a whole one is stored, fetched 30 times as one texture kept at the shown size, freed by the last
-- ReleaseMedia. arg[1]: the media endpoint's upload URL
local cjson = require("cjson")
local uploadUrl = arg[1]
local function check(cond, what) if not cond then print("FAILED: " .. what) os.exit(1) end end
local web = Game.WebManager.Instance

local cut = string.char(0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00)
local ok, err = pcall(Game.LuaHelper.Bytes2Texture, cut)
check(not ok and tostring(err):find("not a picture: damaged JPEG picture", 1, true), "Bytes2Texture refuses the cut JPEG: " .. tostring(err))

check(Game.WebManager.PictureMaxSide == 1024, "pictures are kept at 1024 pixels by default")
ok, err = pcall(function() Game.WebManager.PictureMaxSide = -1 end)
check(not ok and tostring(err):find("PictureMaxSide: -1 is below 0", 1, true), "a negative side is an error: " .. tostring(err))
Game.WebManager.PictureMaxSide = 100
check(web:ReleaseMedia(Engine.Texture2D.New(2, 2)) == false, "a texture not from GetTexture is not released")

local picture = Game.LuaHelper.Texture2Bytes(Engine.Texture2D.New(400, 200), 80)
local shown = {}

local function fetched(url, name)
    for i = 1, 30 do
        web:GetTexture(url, "pictures/" .. name, 5000, function(tex, user)
            check(tex ~= nil, "the stored picture decodes")
            shown[#shown + 1] = tex
            if #shown < 30 then return end
            for j = 2, 30 do check(shown[j] == shown[1], "every ask gets the one texture") end
            check(tex.width == 100 and tex.height == 50, "kept at the shown size: " .. tex.width .. " x " .. tex.height)
            for j = 1, 29 do check(web:ReleaseMedia(shown[j]), "release " .. j) end
            check(tex.width == 100, "still held by the last line")
            check(web:ReleaseMedia(tex), "the last release")
            check(not pcall(function() return tex.width end), "the last release freed the texture")
            print("pictures ok")
            os.exit(0)
        end, i)
    end
end

web:UploadPast(uploadUrl, cut, "image/jpeg", 5000, function(answer)
    check(tostring(answer):find("not a whole picture: damaged JPEG picture", 1, true), "the endpoint refuses the cut JPEG: " .. tostring(answer))
    web:UploadPast(uploadUrl, picture, "image/jpeg", 5000, function(stored)
        local reply = cjson.decode(stored)
        check(reply.size == #picture and reply.name:match("%.jpg$"), "the whole picture is stored as a JPEG")
        fetched(reply.url, reply.name)
    end)
end)

local started = os.time()
function Update()
    if os.time() - started > 60 then print("FAILED: timed out") os.exit(1) end
end
