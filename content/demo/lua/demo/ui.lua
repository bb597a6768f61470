-- Small helpers for the views: finding parts of a spawned template and wiring its buttons.
local M = {}

-- Shows a language-table key on a text, again whenever the player switches the language.
function M.Localise(text, key)
    text.gameObject:AddComponent(Game.LocaleText).m_Key = key
    return text
end

function M.Find(root, path)
    if path == "." then return root end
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

-- A new UI object under parent (a transform), placed by its centre and size.
function M.New(name, parent, x, y, w, h)
    local go = Engine.GameObject.New(name)
    go:AddComponent(Engine.RectTransform)
    local rt = go.transform
    rt:SetParent(parent, false)
    rt.anchoredPosition = Engine.Vector2.New(x or 0, y or 0)
    rt.sizeDelta = Engine.Vector2.New(w or 100, h or 100)
    return go
end

-- Ties an element placed on the 1280 x 720 layout (centre-relative) to the left edge (the right one far
-- right) and to the bottom or top when near them, so it keeps its place beside them on any screen shape
-- and inside a safe-area panel; rows that start at the left stay together.
function M.Dock(go)
    local rt = go.transform
    local p = rt.anchoredPosition
    local ax = p.x > 400 and 1 or 0
    local ay = p.y < -120 and 0 or (p.y > 120 and 1 or 0.5)
    local a = Engine.Vector2.New(ax, ay)
    rt.anchorMin = a
    rt.anchorMax = a
    rt.anchoredPosition = Engine.Vector2.New(p.x - (ax - 0.5) * 1280, p.y - (ay - 0.5) * 720)
    return go
end

-- A button with a label of '#' markup; fn runs on every click (errors are logged).
function M.Button(name, parent, x, y, w, h, label, fn)
    local go = M.New(name, parent, x, y, w, h)
    go:AddComponent(Engine.Image).color = Engine.Color.New(0.12, 0.29, 0.25, 1)
    go:AddComponent(Engine.Button)
    local text = M.New("Label", go.transform, 0, 0, w, h):AddComponent(Game.EmojitText)
    text.fontSize = 18
    text.alignment = 4 -- middle centre
    text.raycastTarget = false
    text.text = label
    M.OnClick(go, ".", fn)
    return go, text
end

-- Markup-safe text (names): a user's '#' would start a markup code, so it is shown as the full-width '＃';
-- invisible characters are removed and the length bounded (demo.peertext).
function M.Plain(text)
    return require("demo.peertext").Plain(text)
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
