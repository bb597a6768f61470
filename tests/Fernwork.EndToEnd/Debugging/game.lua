-- A small game the debugger tests drive: keep line numbers stable, the tests name them.
local helper = require("helper")
local count = 0
local walker = { name = "walker", speed = 3, path = { 1, 2, 3 } }
Marker = Engine.GameObject.New("Marker")
local function add(a, b)
  local sum = a + b
  return sum
end
local ticks = 0
coroutine.start(function()
  while true do
    coroutine.wait(0.02)
    ticks = ticks + 1
  end
end)
function Update()
  count = count + 1
  local total = add(count, 10)
  print("frame " .. count .. " total " .. total)
  helper.tick(walker)
  if count == 6 then pcall(function() error("caught boom") end) end
  if count == 5 then Game.Util.LogWarning("engine warning at five") end
  if count == 90 then os.exit(7) end
end
