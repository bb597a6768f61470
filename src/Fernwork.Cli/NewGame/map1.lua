-- Map 1's own data: any text the scripts want beside the map (read with ResourceManager:GetMapLuaData(1)).
return { name = "the village green" }
