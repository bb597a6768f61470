-- A scene for the inspector's browser test: the page finds "Marker", renames it, and the game ends.
Marker = Engine.GameObject.New("Marker")
local child = Engine.GameObject.New("Child")
child.transform:SetParent(Marker.transform, false)
function Update()
  if Marker.name == "Edited" then
    print("saw the edit")
    os.exit(9)
  end
end
