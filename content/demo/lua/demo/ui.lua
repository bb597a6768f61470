-- Small helpers for the views: finding parts of a spawned template and wiring its buttons.
local M = {}

function M.Find(root, path)
    local go = Game.Util.Child(root, path)
    if not go then error("UI part " .. path .. " is missing under " .. root.name, 2) end
    return go
end

function M.Get(root, path, class)
    local c = M.Find(root, path):GetComponent(class)
    if not c then error("UI part " .. path .. " has no " .. tostring(class.__typename), 2) end
    return c
end

-- Runs fn on every click; an error in fn is logged and the button keeps working.
function M.OnClick(root, path, fn)
    M.Get(root, path, Engine.Button).onClick:AddListener(function()
        local ok, err = pcall(fn)
        if not ok then print("[demo] ui: click on " .. path .. " failed: " .. tostring(err)) end
    end)
end

-- Markup-safe text: a user's '#' would start a markup code, so it is shown as the full-width '＃'.
function M.Plain(text)
    return (tostring(text or ""):gsub("#", "＃"):gsub("<", "＜"))
end

-- Every text below root, depth first.
function M.Texts(root, out)
    out = out or {}
    local text = root:GetComponent(Engine.Text)
    if text then out[#out + 1] = text end
    local t = root.transform
    for i = 0, t.childCount - 1 do M.Texts(t:GetChild(i).gameObject, out) end
    return out
end

return M
