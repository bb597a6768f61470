-- A hot loop the JIT compiles before the client sets a breakpoint in it.
local acc = 0
local function step(i)
  acc = acc + i
  return acc
end
local frame = 0
function Update()
  frame = frame + 1
  for i = 1, 1000 do step(i) end
  if frame == 240 then os.exit(5) end
end
