-- Runs a Lua file as `luajit FILE ARGS...` would, then ends the run: the same entry for plain luajit
-- and for fernwork lua, whose runner keeps stepping frames until os.exit.
local path = assert(arg[1], "usage: run.lua FILE [ARGS...]")
local chunk = assert(loadfile(path))
arg = { [0] = path, select(2, ...) }
chunk(select(2, ...))
os.exit(0)
