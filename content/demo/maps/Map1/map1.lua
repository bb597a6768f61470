-- Lua data of map 1, read by the scripts with ResourceManager:GetMapLuaData(1).
return {
    name = "绿野村",
    spawn = { 8, 25.5 },
    exits = { { x = 58, z = 11, to = 2 } },
}
