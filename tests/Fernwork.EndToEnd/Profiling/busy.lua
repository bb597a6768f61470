-- Spends a few milliseconds of every frame in one Lua function, so sampling sees it.
local frame = 0
local function burn()
  local t = {}
  for i = 1, 20000 do t[#t + 1] = tostring(i) .. "x" end
  return #table.concat(t)
end
function Update()
  frame = frame + 1
  burn()
  if frame == 120 then os.exit(0) end
end
