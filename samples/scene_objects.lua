-- Scene objects and transforms from a script: create, parent, move, find, add components, destroy.
local GameObject, Vector3 = Engine.GameObject, Engine.Vector3

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

local root = GameObject.New("World")
local hero = GameObject.New("Hero")
hero.transform:SetParent(root.transform, false)

-- Local positions add up to world positions through the parent.
root.transform.position = Vector3.New(10, 0, 0)
hero.transform.localPosition = Vector3.New(1, 2, 3)
check(hero.transform.position == Vector3.New(11, 2, 3), "world position")

-- Paths below a transform, and the runtime's own helper.
check(root.transform:Find("Hero") == hero.transform, "Transform:Find")
check(Game.Util.Child(root, "Hero") == hero, "Util.Child")

-- Components by class table or by name; the same object is always the same reference.
local label = hero:AddComponent(Engine.Text)
label.text = "Hero"
check(hero:GetComponent("Text") == label, "GetComponent")
check(label.gameObject == hero, "component to object")

-- Activity follows the parent.
root:SetActive(false)
check(not hero.activeInHierarchy, "inactive with parent")
root:SetActive(true)

-- A destroyed object is gone for the script: new lookups give nil, and IsNull tells an old reference.
Engine.Object.DestroyImmediate(hero)
check(root.transform:Find("Hero") == nil, "destroyed child is gone")
check(Engine.Object.IsNull(label), "old reference is null")
local ok, err = pcall(function() return label.text end)
check(not ok and err:find("destroyed object", 1, true) ~= nil, "old reference fails clearly")

print("scene objects ok")
os.exit(0)
