using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Net;

namespace Fernwork.Runtime.Tests.Lua.Bindings;

/// <summary>A handful of calls per class group, through Lua, checked on the C# side.</summary>
public sealed class ClassGroupTests : IDisposable
{
    private readonly ScriptFixture _s = new(typeof(ResourceManager), typeof(NetworkManager));

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Scene_objects_and_transforms()
    {
        _s.Run("""
            local root = Engine.GameObject.New('root')
            local child = Engine.GameObject.New('child')
            child.transform:SetParent(root.transform, false)
            child.transform.localPosition = Engine.Vector3.New(1, 2, 3)
            root.transform.position = Engine.Vector3.New(10, 0, 0)
            world = child.transform.position
            found = root.transform:Find('child') == child.transform
            count = root.transform.childCount
            viaUtil = Game.Util.Child(root, 'child') == child and Game.Util.Child(root.transform, 'child') == child
            child:SetActive(false)
            active = child.activeInHierarchy
            root.layer = 5
            """);
        Assert.Equal(new Vector3(11, 2, 3), _s.Lua.GetGlobal<Vector3>("world"));
        Assert.True(_s.Lua.GetGlobal<bool>("found"));
        Assert.True(_s.Lua.GetGlobal<bool>("viaUtil"));
        Assert.Equal(1, _s.Lua.GetGlobal<int>("count"));
        Assert.False(_s.Lua.GetGlobal<bool>("active"));
        Assert.Equal(5, GameObject.Find("root")!.layer);
        Assert.Contains("out of range", _s.ErrorOf("Engine.GameObject.Find('root').transform:GetChild(4)"));
    }

    [Fact]
    public void Templates_are_instantiated_from_scripts_and_other_objects_refused()
    {
        var template = Fernwork.Engine.Assets.Templates.ObjectTemplate.Parse("Panel.tpl",
            """{ "name": "Panel", "children": [ { "name": "Label" } ] }""");
        _s.Lua.SetGlobal("template", template);
        var parent = new GameObject("parent");
        _s.Lua.SetGlobal("parent", parent);
        _s.Run("""
            local a = Engine.Object.Instantiate(template)
            local b = Engine.Object.Instantiate(template, parent.transform)
            names = a.name .. ',' .. b.transform.parent.gameObject.name .. ',' .. b.transform:GetChild(0).gameObject.name
            """);
        Assert.Equal("Panel,parent,Label", _s.Lua.GetGlobal<string>("names"));
        Assert.Contains("an object template expected", _s.ErrorOf("Engine.Object.Instantiate(parent)"));
    }

    [Fact]
    public void Ui_components_and_value_types()
    {
        // A UI object needs a rect transform from creation; build it the way content does.
        var panel = GameObject.Create<RectTransform>("ui");
        _s.Lua.SetGlobal("ui", panel);
        _s.Run("""
            local img = ui:AddComponent(Engine.Image)
            img.fillAmount = 0.25
            img.color = Engine.Color.red()
            local rt = ui.transform
            rt.sizeDelta = Engine.Vector2.New(200, 50)
            rt.anchoredPosition = Engine.Vector2.New(3, 4) + Engine.Vector2.New(1, 1)
            w = rt.rect.width
            group = ui:AddComponent('CanvasGroup'); group.alpha = 0.5
            hex = Game.Util.ColorToHex(img.color)
            back = Game.Util.HexToColor('00FF00FF')
            """);
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(0.25f, image.fillAmount);
        Assert.Equal(new Vector2(4, 5), ((RectTransform)panel.transform).anchoredPosition);
        Assert.Equal(200.0, _s.Lua.GetGlobal<double>("w"));
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal("FF0000FF", _s.Lua.GetGlobal<string>("hex"));
        Assert.Equal(new Color(0, 1, 0, 1), _s.Lua.GetGlobal<Color>("back"));
    }

    [Fact]
    public void Clock_input_and_application()
    {
        Fernwork.Engine.Input.Input.mousePosition = new Vector3(5, 6, 0);
        Fernwork.Engine.Input.Input.SetMouseButton(0, true);
        _s.Host.Engine.Step(2);
        _s.Run("""
            frame = Engine.Time.frameCount; t = Engine.Time.time
            mouse = Engine.Input.mousePosition; down = Engine.Input.GetMouseButton(0)
            Engine.Application.targetFrameRate = 30
            Engine.Time.timeScale = 0.5
            """);
        Assert.Equal(Time.frameCount, _s.Lua.GetGlobal<int>("frame"));
        Assert.True(_s.Lua.GetGlobal<double>("t") > 0);
        Assert.Equal(new Vector3(5, 6, 0), _s.Lua.GetGlobal<Vector3>("mouse"));
        Assert.True(_s.Lua.GetGlobal<bool>("down"));
        Assert.Equal(30, Fernwork.Engine.Platform.Application.targetFrameRate);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Contains("read-only", _s.ErrorOf("Engine.Application.dataPath = 'x'"));
    }

    [Fact]
    public void This_frames_touches_read_as_a_list_and_one_by_one_alike()
    {
        var input = Fernwork.Engine.Input.Input.Reset;
        try
        {
            Fernwork.Engine.Input.Input.SetTouches([
                new(0, new Vector2(10, 20), new Vector2(1, 2), Fernwork.Engine.Input.TouchPhase.Moved),
                new(1, new Vector2(30, 40), Vector2.Zero, Fernwork.Engine.Input.TouchPhase.Began),
            ]);
            _s.Run("""
                local list = Engine.Input.touches
                n = #list
                local parts = {}
                for i, t in ipairs(list) do
                    local one = Engine.Input.GetTouch(i - 1)
                    parts[#parts + 1] = string.format("%d:%d,%d+%d,%d@%d:%s", t.fingerId, t.position.x, t.position.y,
                        t.deltaPosition.x, t.deltaPosition.y, t.phase, tostring(one.fingerId == t.fingerId and one.phase == t.phase))
                end
                shown = table.concat(parts, " ")
                fresh = Engine.Input.touches ~= list
                """);
            Assert.Equal(2, _s.Lua.GetGlobal<int>("n"));
            Assert.Equal("0:10,20+1,2@1:true 1:30,40+0,0@0:true", _s.Lua.GetGlobal<string>("shown"));
            Assert.True(_s.Lua.GetGlobal<bool>("fresh"));
            Fernwork.Engine.Input.Input.SetTouches([]);
            _s.Run("none = #Engine.Input.touches");
            Assert.Equal(0, _s.Lua.GetGlobal<int>("none"));
            Assert.Contains("read-only", _s.ErrorOf("Engine.Input.touches = {}"));
        }
        finally
        {
            input();
        }
    }

    [Fact]
    public void Resources_emoji_records_and_user_data()
    {
        _s.Run("""
            local info = Game.EmojitData.EmojitInfo.New()
            info.m_Key = '#01'; info.m_Width = 24; info.m_DelatW = 0.5
            key = info.m_Key; delat = info.m_DelatW
            local rm = Game.ResourceManager.Instance
            rm:SaveUserData('notes/a.bin', 'a\0b')
            back = rm:LoadUserData('notes/a.bin')
            missing = rm:LoadUserData('notes/none.bin')
            idx = Engine.GameObject.New('c'):AddComponent(Game.ColorIndex)
            idx.m_List = { Engine.Color.New(1, 0, 0, 1), Engine.Color.blue() }
            n = idx.m_List.Length
            second = idx.m_List:ToTable()[2]
            """);
        Assert.Equal("#01", _s.Lua.GetGlobal<string>("key"));
        Assert.Equal(0.5, _s.Lua.GetGlobal<double>("delat"));
        Assert.Equal("a\0b", _s.Lua.GetGlobal<string>("back"));
        Assert.Null(_s.Lua.GetGlobal<string?>("missing"));
        Assert.Equal(2, _s.Lua.GetGlobal<int>("n"));
        Assert.Equal(new Color(0, 0, 1, 1), _s.Lua.GetGlobal<Color>("second"));
    }

    [Fact]
    public void Asset_loads_answer_the_script_once_with_its_user_value()
    {
        _s.Run("""
            answers = {}
            Game.ResourceManager.Instance:LoadAssetAsync('no/such/asset', Engine.TextAsset, function(asset, data)
                answers[#answers + 1] = { asset == nil, data.tag }
            end, { tag = 'req' })
            """);
        var rm = ResourceManager.Instance!;
        var request = rm.m_AssetBundleInfos.Values.SelectMany(a => a.m_Request).Single();
        Assert.Equal(typeof(TextAsset), request.type);
        request.Call();
        request.Call();
        Assert.Equal(1, _s.Eval<int>("#answers"));
        Assert.True(_s.Eval<bool>("answers[1][1] and answers[1][2] == 'req'"));
    }
}
