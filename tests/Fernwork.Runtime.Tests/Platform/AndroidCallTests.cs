using Fernwork.Engine.Platform;
using Fernwork.Runtime.Platform;

namespace Fernwork.Runtime.Tests.Platform;

public sealed class AndroidCallTests : IDisposable
{
    private readonly RuntimeTestHost _host = new(mobile: true);
    private readonly StandInAndroid _android = new();
    private readonly List<(string Path, object? User, string Who)> _answers = new();

    public AndroidCallTests() => NativeSide.Current = _android;

    public void Dispose()
    {
        NativeSide.Current = null;
        _host.Dispose();
    }

    private Action<string, object?> Answer(string who) => (path, user) => _answers.Add((path, user, who));

    private static AndroidCall Create()
    {
        AndroidCall.CreateOnPhones();
        return AndroidCall.Instance!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_root_object_exists_on_phones_only_and_holds_the_activity_and_utility(bool mobile)
    {
        Application.isMobilePlatform = mobile;

        AndroidCall.CreateOnPhones();

        var go = GameObject.Find("AndroidCall");
        Assert.Equal(mobile, go is not null);
        if (!mobile) return;
        var call = go!.GetComponent<AndroidCall>()!;
        Assert.Same(call, AndroidCall.Instance);
        Assert.Null(go.transform.parent);
        Assert.Same(_android.Activity, call.m_JoPlayer);
        Assert.Same(_android.Utility, call.m_JoUtility);
        Assert.Equal([("com.tova.Utility", "Instance")], _android.StaticCalls);
    }

    [Fact]
    public void ShowPhoto_opens_the_picker_and_its_answer_reaches_the_request_once()
    {
        var call = Create();
        var user = new object();

        call.ShowPhoto(Answer("a"), user);

        var (method, args) = Assert.Single(_android.Utility.Calls);
        Assert.Equal("ShowPhoto", method);
        Assert.Equal([_android.Activity, "AndroidCall", "OnSelPhoto"], args);
        Assert.True(_android.Utility.Pick("/sdcard/DCIM/照片 1.jpg"));
        Assert.Equal(("/sdcard/DCIM/照片 1.jpg", user, "a"), Assert.Single(_answers));
        Assert.Null(call.m_ShowPhotoAction);
        Assert.Null(call.m_ShowPhotoUser);

        // A late second answer finds nothing pending.
        Assert.True(_android.Utility.Pick("/sdcard/other.jpg"));
        Assert.Single(_answers);
    }

    [Fact]
    public void A_second_request_replaces_the_first_whose_action_is_never_called()
    {
        var call = Create();

        call.ShowPhoto(Answer("first"), 1);
        call.ShowPhoto(Answer("second"), 2);
        _android.Utility.Pick("/p.png");

        Assert.Equal([("/p.png", (object?)2, "second")], _answers);
        Assert.Equal(2, _android.Utility.Calls.Count);
    }

    [Fact]
    public void An_answer_without_a_request_is_ignored()
    {
        var call = Create();

        call.OnSelPhoto("/p.png");
        Assert.True(SceneMessages.Send("AndroidCall", "OnSelPhoto", "/q.png"));

        Assert.Empty(_answers);
    }

    [Fact]
    public void Without_a_utility_object_a_request_is_not_left_pending()
    {
        NativeSide.Current = null;
        var call = Create();
        Assert.Null(call.m_JoUtility);

        call.ShowPhoto(Answer("a"), null);
        call.OnSelPhoto("/p.png");

        Assert.Null(call.m_ShowPhotoAction);
        Assert.Empty(_answers);
        Assert.Contains(_host.Engine.Logs, l => l.Text == "AndroidCall ShowPhoto: no utility object");
    }

    [Fact]
    public void The_keychain_is_inert_off_ios()
    {
        Assert.False(IosKeychain.InitKeychain("com.game"));
        Assert.False(IosKeychain.SetKeychain("k", "v"));
        Assert.Equal("", IosKeychain.GetKeychain("k"));
        Assert.False(IosKeychain.DelKeychain("k"));
        Assert.False(IosKeychain.ResetKeychain());
        Assert.NotNull(new IosKeychain());
    }
}
