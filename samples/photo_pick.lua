-- Picking a photo: the result handler gets a display copy (longer side at most m_MaxSize) and a thumbnail
-- (at most m_SimpleMaxSize) of every picked picture. On a desktop the file chooser or a picture dropped on
-- the window answers the pick; here the sample answers it itself with a picture it writes.
local files = Game.OpenFileManager.Instance
local path = os.tmpname() .. ".jpg"
local f = assert(io.open(path, "wb"))
f:write(Game.LuaHelper.Texture2Bytes(Engine.Texture2D.New(1600, 1200), 80))
f:close()

files.m_OnSel = function(display, thumbs, user)
    os.remove(path)
    local big, small = display:Get(0), thumbs:Get(0)
    if big.width ~= 1024 or big.height ~= 768 or small.width ~= 256 or small.height ~= 192 then
        print(string.format("FAILED: got %d x %d and %d x %d", big.width, big.height, small.width, small.height))
        os.exit(1)
    end
    print(string.format("photo pick ok: %d x %d shown, %d x %d thumbnail, for %s", big.width, big.height, small.width, small.height, user.purpose))
    os.exit(0)
end
files:StartSingleFile({ purpose = "avatar" })
files:OnSelFile(path)

coroutine.start(function()
    coroutine.wait(20)
    print("FAILED: no pick result within 20 seconds")
    os.exit(1)
end)
