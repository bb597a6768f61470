-- One-line text boxes over the engine's input field: it takes clicks, typing (Chinese text from the
-- window's text input included), the caret (a long line scrolls with it), selection (double-click a
-- word), copy and paste; Enter submits; a "Count" child shows the character limit. This module
-- keeps the boxes of a view together so Tab moves to the next one and a view can focus a box.
-- box.value is always the field's text.
local M = {}

local KEY_TAB = 258

local boxes = {}
local pending = nil
local pendingCaret = nil

local Box = {}
Box.__index = function(box, key)
    if key == "value" then return box.field.text end
    return Box[key]
end

local function utf8len(s)
    local _, n = s:gsub("[^\128-\191]", "")
    return n
end

-- Focus lands on the next frame: a submit handler that refocuses runs before the field ends its edit.
-- keepCaret: go on editing where the caret was, instead of selecting the whole text.
function M.Focus(box, keepCaret)
    pending = box
    pendingCaret = keepCaret and box.field.caretPosition or nil
end

-- Inserts text at the caret (replacing a selection), leaving the caret after it. The whole of it or
-- nothing: an emoji code cut short by the limit would show as stray text. False when it did not fit.
function M.Insert(box, value)
    return box.field:InsertWhole(value)
end

-- go: the box object (with Text and Placeholder children). opts: maxChars, onSubmit(text).
function M.New(go, opts)
    local button = go:GetComponent(Engine.Button)
    if button then button.enabled = false end
    local field = go:AddComponent(Engine.InputField)
    field.textComponent = Game.Util.Child(go, "Text"):GetComponent(Engine.Text)
    field.placeholder = Game.Util.Child(go, "Placeholder"):GetComponent(Engine.Text)
    field.characterLimit = opts.maxChars or 64
    -- A "Count" child shows how much of the limit is used; the field turns it red when full.
    local count = Game.Util.Child(go, "Count")
    if count then field.characterCountLabel = count:GetComponent(Engine.Text) end
    -- Said once per filling: the counter shows the rest; keys held at a full line would flood the log.
    local told = false
    field.onCharacterLimitReached:AddListener(function(leftOut)
        if told then return end
        told = true
        print(string.format("[demo] the line is full (%d characters): left out %q", field.characterLimit, leftOut))
    end)
    field.onValueChanged:AddListener(function()
        if field.charactersLeft > 0 then told = false end
    end)
    local box = setmetatable({ go = go, field = field, onSubmit = opts.onSubmit }, Box)
    field.onSubmit:AddListener(function(text)
        if box.onSubmit then box.onSubmit(text) end
    end)
    boxes[#boxes + 1] = box
    return box
end

function M.Set(box, value)
    box.field.text = value or ""
end

function M.Remove(box)
    for i, b in ipairs(boxes) do
        if b == box then table.remove(boxes, i) break end
    end
    if pending == box then pending = nil end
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

function M.Tick()
    local box, caret = pending, pendingCaret
    pending, pendingCaret = nil, nil
    if box and box.go.activeInHierarchy then
        box.field:Select()
        box.field:ActivateInputField()
        if caret then box.field.caretPosition = caret end
    end
    if Engine.Input.GetKeyDown(KEY_TAB) then
        for _, b in ipairs(boxes) do
            if b.field.isFocused then return focusNext(b) end
        end
    end
end

M.utf8len = utf8len
return M
