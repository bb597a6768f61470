-- A web request from a script: the callback gets the body first, then the value passed with the request.
-- The URL here is a file the sample writes itself, so it runs without a network; an http:// URL works the same.
Game.ResourceManager.Instance:SaveUserData("sample_greeting.txt", "hello from the web manager")
local path = Game.GameConst.UserPath .. "/sample_greeting.txt"

local web = Game.WebManager.Instance
web:Get("file://" .. path, 5, function(text, request)
    if text == "hello from the web manager" and request.id == 42 then
        print("web request ok: " .. text)
        os.exit(0)
    end
    print("FAILED: unexpected answer '" .. tostring(text) .. "'")
    os.exit(1)
end, { id = 42 })

-- Nothing else to do: the frame loop runs until the answer arrives.
coroutine.start(function()
    coroutine.wait(20)
    print("FAILED: no answer within 20 seconds")
    os.exit(1)
end)
