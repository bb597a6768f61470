local M = {}
function M.tick(w)
  w.speed = w.speed + 0
  return w.speed
end
return M
