-- A one-line text box typed into through the engine's keyboard state: typed text is appended,
-- Backspace deletes (repeating while held), Enter submits, Tab moves to the next box.
-- The box's Button gives it focus; at most one box has focus at a time.
local M = {}

local KEY_ENTER, KEY_TAB, KEY_BACKSPACE, KEY_KP_ENTER = 257, 258, 259, 335
local REPEAT_DELAY, REPEAT_RATE = 0.45, 0.05

local boxes = {}
local focused = nil

-- Removes the last UTF-8 character.
local function dropLast(s)
    return (s:gsub("[%z\1-\127\194-\244][\128-\191]*$", ""))
end

local function utf8len(s)
    local _, n = s:gsub("[^\128-\191]", "")
    return n
end

local function refresh(box)
    local shown = box.value
    local caret = box == focused and (math.floor(Engine.Time.unscaledTime * 2) % 2 == 0)
    box.label.text = shown .. (caret and "|" or "")
    box.placeholder.gameObject:SetActive(shown == "" and box ~= focused)
end

function M.Focus(box)
    local old = focused
    focused = box
    if old then refresh(old) end
    if box then refresh(box) end
end

-- go: the box object (with Text, Placeholder children and a Button). opts: maxChars, onSubmit(text).
function M.New(go, opts)
    local box = {
        go = go,
        label = Game.Util.Child(go, "Text"):GetComponent(Engine.Text),
        placeholder = Game.Util.Child(go, "Placeholder"):GetComponent(Engine.Text),
        value = "",
        maxChars = opts.maxChars or 64,
        onSubmit = opts.onSubmit,
        held = nil,
    }
    box.label.supportRichText = false
    go:GetComponent(Engine.Button).onClick:AddListener(function() M.Focus(box) end)
    boxes[#boxes + 1] = box
    refresh(box)
    return box
end

function M.Set(box, value)
    box.value = value or ""
    refresh(box)
end

function M.Remove(box)
    for i, b in ipairs(boxes) do
        if b == box then table.remove(boxes, i) break end
    end
    if focused == box then focused = nil end
end

local function focusNext(box)
    local live = {}
    for _, b in ipairs(boxes) do
        if b.go.activeInHierarchy then live[#live + 1] = b end
    end
    for i, b in ipairs(live) do
        if b == box then return M.Focus(live[i % #live + 1]) end
    end
end

local function backspace(box, now)
    local Input = Engine.Input
    if Input.GetKeyDown(KEY_BACKSPACE) then
        box.value = dropLast(box.value)
        box.held = now + REPEAT_DELAY
    elseif Input.GetKey(KEY_BACKSPACE) and box.held and now >= box.held then
        box.value = dropLast(box.value)
        box.held = now + REPEAT_RATE
    elseif not Input.GetKey(KEY_BACKSPACE) then
        box.held = nil
    end
end

function M.Tick()
    local box = focused
    if box and not box.go.activeInHierarchy then
        focused = nil
        box = nil
    end
    if box then
        local Input = Engine.Input
        local typed = Input.inputString or ""
        for ch in typed:gmatch("[%z\1-\127\194-\244][\128-\191]*") do
            if ch:byte() >= 32 and ch ~= "\127" and utf8len(box.value) < box.maxChars then
                box.value = box.value .. ch
            end
        end
        backspace(box, Engine.Time.unscaledTime)
        if Input.GetKeyDown(KEY_TAB) then
            focusNext(box)
        elseif (Input.GetKeyDown(KEY_ENTER) or Input.GetKeyDown(KEY_KP_ENTER)) and box.onSubmit then
            box.onSubmit(box.value)
        end
    end
    for _, b in ipairs(boxes) do
        if b.go.activeInHierarchy then refresh(b) end
    end
end

M.utf8len = utf8len
return M
