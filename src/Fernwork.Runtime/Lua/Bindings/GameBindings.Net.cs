using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Web;
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class GameBindings
{
    private static void RegisterNet(LuaModule m)
    {
        m.Class<NetworkManager>("NetworkManager", Behaviour)
            .RawMethod("OnEvent", NetOnEvent)
            // Standing: the handler is held until it is replaced, cleared with nil, or the manager is destroyed.
            .Method<LuaFunction?>("RegisterLuaFunction", (n, fn) =>
            {
                LuaCallbacks.Release(n.m_LuaCb);
                n.RegisterLuaFunction(LuaCallbacks.NetHandler(fn, "NetworkManager.RegisterLuaFunction callback", n));
            })
            .Method<string, int>("ConnectServer", (n, host, port) => n.ConnectServer(host, port))
            .Method("Close", n => n.Close())
            .RawMethod("Send", NetSend)
            .Instance(() => NetworkManager.Instance)
            .End();

        m.Class<WebForm>("WebForm")
            .New(() => new WebForm())
            .Method<string, string, WebForm>("AddField", (f, name, value) => f.AddField(name, value))
            .Method<string, byte[], WebForm>("AddBinaryData", (f, name, bytes) => f.AddBinaryData(name, bytes))
            .Method<string, byte[], string, WebForm>("AddBinaryData", (f, name, bytes, file) => f.AddBinaryData(name, bytes, file))
            .Method<string, byte[], string, string, WebForm>("AddBinaryData", (f, name, bytes, file, mime) => f.AddBinaryData(name, bytes, file, mime))
            .ReadOnly("contentType", f => f.contentType)
            .End();

        m.Class<WebManager>("WebManager", Behaviour)
            .RawMethod("Download", a => Web(a, "Download", 2, (w, url, timeout, fn, user) =>
                w.Download(url, timeout, LuaCallbacks.Once<byte[]?>(fn, "WebManager.Download callback"), user)))
            .RawMethod("Upload", WebUpload)
            .RawMethod("UploadPast", WebUploadPast)
            .RawMethod("Get", a => Web(a, "Get", 2, (w, url, timeout, fn, user) =>
                w.Get(url, timeout, LuaCallbacks.Once<string>(fn, "WebManager.Get callback"), user)))
            .RawMethod("Post", WebPost)
            .RawMethod("GetTexture", a => WebCached(a, "GetTexture", (w, url, file, timeout, fn, user) =>
                w.GetTexture(url, file, timeout, LuaCallbacks.Once<Texture2D?>(fn, "WebManager.GetTexture callback"), user)))
            .RawMethod("GetAudioClip", a => WebCached(a, "GetAudioClip", (w, url, file, timeout, fn, user) =>
                w.GetAudioClip(url, file, timeout, LuaCallbacks.Once<AudioClip?>(fn, "WebManager.GetAudioClip callback"), user)))
            .StaticVariable("AUDIO_TYPE", () => WebManager.AUDIO_TYPE, v => WebManager.AUDIO_TYPE = Enum.IsDefined(v) ? v
                : throw new LuaException($"Game.WebManager.AUDIO_TYPE: {(int)v} is no audio type (0 any, 1 WAV, 2 MPEG, 3 Ogg Vorbis)"))
            .Method<EngineObject?, bool>("ReleaseMedia", (w, media) => w.ReleaseMedia(media))
            .StaticVariable("PictureMaxSide", () => WebManager.PictureMaxSide, v => WebManager.PictureMaxSide = v >= 0 ? v
                : throw new LuaException($"Game.WebManager.PictureMaxSide: {v} is below 0 (0 keeps whole pictures)"))
            .Instance(() => WebManager.Instance)
            .End();
    }

    // (self, pbid, payload): the payload string is framed straight from Lua's bytes, no copy in between.
    private static int NetSend(LuaArgs a)
    {
        var n = Self<NetworkManager>(a, "Game.NetworkManager.Send");
        var pbid = a.Int(2);
        if (a.IsNil(3)) n.Send(pbid, ReadOnlySpan<byte>.Empty);
        else n.Send(pbid, a.Bytes(3));
        return 0;
    }

    // (self, socket, kind, pbid, bytes, len): hands an event to the registered handler as the socket would.
    private static int NetOnEvent(LuaArgs a)
    {
        var n = Self<NetworkManager>(a, "Game.NetworkManager.OnEvent");
        var socket = a.Get<GameSocket>(2);
        var kind = (NetEvent)a.Int(3);
        var pbid = a.Int(4);
        var bytes = a.IsNil(5) ? null : a.Get<byte[]>(5);
        var len = a.Count >= 6 ? a.Int(6) : bytes?.Length ?? 0;
        if (socket is not null) n.OnEvent(socket, kind, pbid, bytes, len);
        return 0;
    }

    private delegate void WebCall(WebManager w, string url, int timeout, LuaFunction? fn, object? user);

    private delegate void WebCachedCall(WebManager w, string url, string file, int timeout, LuaFunction? fn, object? user);

    // (self, url, timeout, fn, user) with the request's own arguments before the timeout.
    private static int Web(LuaArgs a, string member, int timeoutIndex, WebCall call)
    {
        var w = Self<WebManager>(a, "Game.WebManager." + member);
        var url = Url(a, member);
        var timeout = a.Int(timeoutIndex + 1);
        var (fn, user) = CallbackArgs(a, timeoutIndex + 2);
        call(w, url, timeout, fn, user);
        return 0;
    }

    private static int WebCached(LuaArgs a, string member, WebCachedCall call)
    {
        var w = Self<WebManager>(a, "Game.WebManager." + member);
        var url = Url(a, member);
        var file = a.String(3) ?? throw new LuaException($"Game.WebManager.{member}: a cache file name expected, got nil");
        var timeout = a.Int(4);
        var (fn, user) = CallbackArgs(a, 5);
        call(w, url, file, timeout, fn, user);
        return 0;
    }

    // (self, url, data, heads, timeout, fn, user)
    private static int WebPost(LuaArgs a)
    {
        var w = Self<WebManager>(a, "Game.WebManager.Post");
        var url = Url(a, "Post");
        var data = a.String(3) ?? string.Empty;
        var heads = LuaValues.ToStringMap(a.Table(4));
        var timeout = a.Int(5);
        var (fn, user) = CallbackArgs(a, 6);
        w.Post(url, data, heads, timeout, LuaCallbacks.Once<string>(fn, "WebManager.Post callback"), user);
        return 0;
    }

    // (self, url, form, timeout, fn, user)
    private static int WebUpload(LuaArgs a)
    {
        var w = Self<WebManager>(a, "Game.WebManager.Upload");
        var url = Url(a, "Upload");
        var form = a.Get<WebForm>(3) ?? throw new LuaException("Game.WebManager.Upload: a WebForm expected, got nil");
        var timeout = a.Int(4);
        var (fn, user) = CallbackArgs(a, 5);
        w.Upload(url, form, timeout, LuaCallbacks.Once<string>(fn, "WebManager.Upload callback"), user);
        return 0;
    }

    /// <summary>
    /// (self, url, bytes, contentype | heads, timeout, fn [, user]): the third argument's type picks the overload,
    /// a string for one content type, a table of headers otherwise. Anything else matches no overload.
    /// </summary>
    private static int WebUploadPast(LuaArgs a)
    {
        const string Name = "Game.WebManager.UploadPast";
        var count = a.Count;
        var third = a.TypeOf(4);
        var shaped = count is 6 or 7
            && a.TypeOf(1) is LuaType.Userdata && a.Is<WebManager>(1)
            && a.TypeOf(2) is LuaType.String && a.TypeOf(3) is LuaType.String
            && third is LuaType.String or LuaType.Table or LuaType.Nil
            && a.TypeOf(5) is LuaType.Number && a.TypeOf(6) is LuaType.Function or LuaType.Nil;
        if (!shaped) throw new LuaException("invalid arguments to method: " + Name);
        var w = Self<WebManager>(a, Name);
        var url = a.String(2)!;
        var bytes = a.Get<byte[]>(3);
        var timeout = a.Int(5);
        var (fn, user) = CallbackArgs(a, 6);
        var once = LuaCallbacks.Once<string>(fn, "WebManager.UploadPast callback");
        if (third is LuaType.String) w.UploadPast(url, bytes, a.String(4)!, timeout, once, user);
        else w.UploadPast(url, bytes, LuaValues.ToStringMap(a.Table(4)), timeout, once, user);
        return 0;
    }

    private static string Url(LuaArgs a, string member) =>
        a.String(2) ?? throw new LuaException($"Game.WebManager.{member}: a URL expected, got nil");

    private static (LuaFunction? Fn, object? User) CallbackArgs(LuaArgs a, int fnIndex) =>
        (a.Function(fnIndex), a.Count > fnIndex ? a.Get<object>(fnIndex + 1) : null);
}
