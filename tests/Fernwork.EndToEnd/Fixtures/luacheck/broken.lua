-- Mistakes luacheck must flag with the configuration `fernwork api` writes (one per line, see LuacheckTests).
local G, E = Game, Engine
G.Utill.Log("a mistyped class")
G.NetworkManager.Instance:Sendd(1, "")
E.GameObject.Fnd("a mistyped function")
print(undefinedGlobal)
strayGlobal = 1
Game.GameConst.DataPath = "a read-only class variable"
coroutine.wiat(1)
UpdateBeat:Add(function() end)
Game.GameConst.NET_ENV = 2
Game.OpenFileManager.Instance.m_MaxSize = 512
coroutine.wait(0)
