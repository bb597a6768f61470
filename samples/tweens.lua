-- Tweens from a script, every form: moves, turns, scales, UI rectangles, fades and colours of graphics,
-- canvas groups and materials, numbers into a Lua setter, sequences, delays, loops, easing by name,
-- speed-based durations, pause/resume/complete/kill, callbacks, and tweens that end with their target.
-- Run: ./fernwork lua samples/tweens.lua
local E = Engine
local T = E.Tween
local V2, V3 = E.Vector2.New, E.Vector3.New

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local function near(a, b) return math.abs(a - b) < 1e-3 end

local function ui(name, parent)
    local go = E.GameObject.New(name)
    go:AddComponent(E.RectTransform)
    if parent then go.transform:SetParent(parent, false) end
    return go
end

local root = ui("UIRoot")
root:AddComponent(E.Canvas)
local panel = ui("Panel", root.transform)
local image = panel:AddComponent(E.Image)
local group = panel:AddComponent(E.CanvasGroup)
local material = E.Material.New("UI/Default")
local box = E.GameObject.New("Box").transform

-- Every starter returns a tween; all run on the game clock at once.
local tweens = {
    T.Move(box, V3(1, 2, 3), 0.2),
    T.MoveLocal(box, V3(1, 2, 3), 0.2),
    T.Scale(box, V3(2, 2, 2), 0.2),
    T.Scale(panel.transform, 3, 0.2),
    T.Rotate(box, V3(0, 90, 0), 0.2),
    T.AnchorPos(panel.transform, V2(10, 20), 0.2),
    T.Size(panel.transform, V2(300, 40), 0.2),
    T.Fade(image, 0.5, 0.2),
    T.Fade(group, 0.25, 0.2),
    T.Fade(material, 0, 0.2),
    T.Color(material, E.Color.New(1, 0, 0, 1), 0.2):SetDelay(0.2),
}
local number, updates, completed, killed = nil, 0, 0, 0
local counter = T.Value(0, 10, 0.2, function(v) number = v end)
    :SetEase("Linear"):OnUpdate(function() updates = updates + 1 end)
    :OnComplete(function() completed = completed + 1 end):OnKill(function() killed = killed + 1 end)
check(T.activeCount == #tweens + 1, "every tween counted as running")

-- Bad input says what is wrong and starts nothing.
local ok, err = pcall(function() counter:SetEase("Wobbly") end)
check(not ok and tostring(err):find("unknown ease 'Wobbly'", 1, true), "an unknown ease is refused: " .. tostring(err))
ok, err = pcall(function() counter:SetLoops(2, "Sideways") end)
check(not ok and tostring(err):find("unknown loop type", 1, true), "an unknown loop type is refused")
ok, err = pcall(T.Value, 0, 1, 1, nil)
check(not ok and tostring(err):find("a function expected", 1, true), "a number tween needs a setter")

-- (a failing check ends the run with os.exit(1); an error in a routine is logged and the run times out)
local function after(seconds, fn)
    coroutine.start(function()
        coroutine.wait(seconds)
        fn()
    end)
end

-- Sequences: append, join, insert, intervals, callbacks; loops by name; speed; pause; kill by target.
local order = {}
local a, b = ui("A", root.transform), ui("B", root.transform)
local seq = T.Sequence()
    :Append(T.AnchorPos(a.transform, V2(100, 0), 0.1):SetEase("Linear"))
    :Join(T.AnchorPos(b.transform, V2(0, 100), 0.1))
    :AppendInterval(0.1)
    :AppendCallback(function() order[#order + 1] = "callback" end)
    :Insert(0.05, T.Value(0, 1, 0.05, function() end):OnComplete(function() order[#order + 1] = "inserted" end))
    :InsertCallback(0.01, function() order[#order + 1] = "first" end)
seq:OnComplete(function() order[#order + 1] = "done" end)

local yoyo, inc, steps = nil, nil, {}
T.Value(0, 1, 0.1, function(v) yoyo = v end):SetEase("Linear"):SetLoops(2, "Yoyo")
T.Value(0, 1, 0.1, function(v) inc = v end):SetEase("Linear"):SetLoops(3, "Incremental")
local restart = T.Value(0, 1, 0.1, function() end):SetLoops(-1):OnKill(function() steps.killed = true end)
local walker = E.GameObject.New("Walker").transform
local speedy = T.MoveLocal(walker, V3(10, 0, 0), 20):SetSpeedBased():SetEase("Linear")
local paused = T.Value(0, 1, 0.1, function(v) steps.paused = v end):Pause()
local delayed = false
T.DelayedCall(0.1, function() delayed = true end)
local doomed = ui("Doomed", root.transform)
local doomedKilled = false
T.Fade(doomed:AddComponent(E.Image), 0, 5):OnKill(function() doomedKilled = true end)
local spare = ui("Spare", root.transform)
T.Size(spare.transform, V2(1, 1), 5)
T.Scale(spare.transform, 2, 5)

after(0.45, function()
    check(near(box.position.x, 1) and near(box.localScale.y, 2) and near(box.localEulerAngles.y, 90), "transform tweens ended")
    check(near(panel.transform.localScale.x, 3), "an even scale from one number")
    check(near(panel.transform.anchoredPosition.y, 20) and near(panel.transform.sizeDelta.x, 300), "rect tweens ended")
    check(near(image.color.a, 0.5) and near(group.alpha, 0.25), "graphic and group fades ended")
    check(near(material.color.r, 1) and near(material.color.a, 1) and near(material.color.g, 0), "material fade then colour")
    check(number == 10 and completed == 1 and killed == 1 and updates >= 2, "number tween with its callbacks")
    check(table.concat(order, ",") == "first,inserted,callback,done", "sequence order: " .. table.concat(order, ","))
    check(near(a.transform.anchoredPosition.x, 100) and near(b.transform.anchoredPosition.y, 100), "sequence tweens ended")
    check(yoyo == 0 and inc == 3, "yoyo came back, incremental climbed: " .. tostring(yoyo) .. " " .. tostring(inc))
    check(near(speedy.duration, 0.5) and speedy.isSpeedBased, "10 units at 20 per second take half a second")
    check(walker.localPosition.x > 5 and walker.localPosition.x < 10, "speed-based walk under way")
    check(steps.paused == nil and paused.isPaused, "a paused tween holds")
    check(delayed, "delayed call ran")
    paused:Resume()
    restart:Kill()
    check(steps.killed and not restart.isActive, "killing a forever loop")
    E.Object.DestroyImmediate(doomed)
    check(T.Kill(spare) == 2, "kill by target counts the scene object's tweens")
    speedy:Complete()
    check(near(walker.localPosition.x, 10) and speedy.isComplete, "complete jumps to the end")
end)

after(0.7, function()
    check(doomedKilled, "a tween ends with its target")
    check(steps.paused ~= nil, "a resumed tween runs on")
    check(T.activeCount == 0, "nothing left running: " .. T.activeCount)
    print("tweens ok: every form ran")
    os.exit(0)
end)
