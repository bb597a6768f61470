-- An uncaught error on the third frame: the debugger stops where it is raised.
local n = 0
function Update()
  n = n + 1
  if n == 3 then
    local t = nil
    t.x = n
  end
end
