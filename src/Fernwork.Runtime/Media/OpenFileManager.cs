using System.Collections;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Rendering.Pictures;
using Fernwork.Engine.Web;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Media;

/// <summary>
/// Lets the player pick pictures and hands the scripts a display copy (longer side at most <see cref="m_MaxSize"/>)
/// and a thumbnail (at most <see cref="m_SimpleMaxSize"/>) of each. Phones ask the gallery through the Android
/// channel; desktops open the file chooser and also take a picture file dropped onto the window while a pick is pending.
/// </summary>
public sealed class OpenFileManager : Behaviour
{
    public static OpenFileManager? Instance { get; private set; }

    /// <summary>The scripts' standing result handler: (display textures, thumbnails, user).</summary>
    public Action<Texture2D?[], Texture2D?[], object?>? m_OnSel;
    public int m_MaxSize = 1024;
    public int m_SimpleMaxSize = 256;
    public string[]? m_Files;
    public object? m_User;
    public bool m_Selecting;
    public bool m_Multiselect;
    private readonly Lock m_Lock = new();
    private int m_Pick; // counts picks, so a chooser left open from an earlier pick cannot answer a later one

    protected override void Awake()
    {
        Instance = this;
        Fernwork.Engine.Input.Input.filesDropped += OnFilesDropped;
    }

    protected override void OnDestroy()
    {
        Fernwork.Engine.Input.Input.filesDropped -= OnFilesDropped;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void StartSingleFile(object? user)
    {
        m_Multiselect = false;
        KeepUser(user);
        _StartFile();
    }

    public void StartMultiFile(object? user)
    {
        m_Multiselect = true;
        KeepUser(user);
        _StartFile();
    }

    // A pick started over a pending one replaces its user value (a script table is let go).
    private void KeepUser(object? user)
    {
        object? old;
        lock (m_Lock)
        {
            old = m_User;
            m_User = user;
        }
        if (!ReferenceEquals(old, user)) LuaCallbacks.ReleaseUser(old);
    }

    public void _StartFile()
    {
        int pick;
        lock (m_Lock)
        {
            m_Files = null;
            m_Selecting = true;
            pick = ++m_Pick;
        }
        if (Application.isMobilePlatform)
        {
            if (AndroidCall.Instance is { IsAlive: true } android) android.ShowPhoto(OnSelFile, null);
            else Log.Warning("OpenFileManager: no AndroidCall object to ask for a photo");
        }
        else if (!DesktopPicturePicker.Open(this, pick, m_Multiselect))
        {
            Log.Info("OpenFileManager: no file chooser installed; drop a picture on the window");
        }
    }

    /// <summary>One picked path (empty or missing: nothing picked). The user value stored when the pick started is kept.</summary>
    public void OnSelFile(string? path, object? user) =>
        OnSelFiles(string.IsNullOrEmpty(path) ? null : [path], user);

    /// <summary>The picker's answer, from any thread; none or an empty list ends the pick without a result.</summary>
    public void OnSelFiles(string[]? paths, object? user)
    {
        lock (m_Lock) m_Files = paths ?? [];
    }

    /// <summary>The desktop chooser's answer for pick number <paramref name="pick"/>; dropped when another pick started since.</summary>
    internal void OnChooserAnswer(int pick, string[] paths)
    {
        lock (m_Lock)
        {
            if (pick != m_Pick || !m_Selecting) return;
            m_Files = paths;
        }
    }

    // Only while a pick is pending, and only pictures: other dropped files are not the player's answer.
    private void OnFilesDropped(string[] paths)
    {
        lock (m_Lock)
        {
            if (!m_Selecting) return;
        }
        var pictures = paths.Where(IsPictureFile).ToArray();
        if (pictures.Length == 0)
        {
            Log.Warning("OpenFileManager: the dropped files are not JPEG or PNG pictures");
            return;
        }
        OnSelFiles(m_Multiselect ? pictures : pictures[..1], null);
    }

    private static bool IsPictureFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg" or ".png" or ".webp" && File.Exists(path);

    protected override void Update()
    {
        string[] files;
        object? user;
        lock (m_Lock)
        {
            if (!m_Selecting || m_Files is null) return;
            files = m_Files;
            user = m_User;
            m_Files = null;
            m_User = null;
            m_Selecting = false;
        }
        if (files.Length > 0) StartRoutine(LoadTextures(files, user));
        else LuaCallbacks.ReleaseUser(user);
    }

    private IEnumerator LoadTextures(string[] paths, object? user)
    {
        var display = new Texture2D?[paths.Length];
        var thumbs = new Texture2D?[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var url = Util.Path2Www(paths[i], false);
            using var request = WebRequest.Get(url);
            request.downloadHandler = new DownloadHandlerBuffer();
            yield return request.SendWebRequest();
            var bytes = request.downloadHandler.data;
            if (request.error is not null || bytes is not { Length: > 0 })
            {
                Log.Error($"_GetLocalTex failed:> error={request.error}, bytes={bytes?.Length ?? 0}, url={url}");
                continue;
            }
            // Decoded off the main thread with a time budget; the size is checked from the header first.
            var job = MediaDecodeJob.Start(() => PictureDecoder.Decode(bytes, out var why) is { } p ? (p, null) : (null, why));
            yield return job.Wait();
            if (job.Value is not DecodedPicture picture)
            {
                Log.Error($"_GetLocalTex failed:> error={job.Error}, bytes={bytes.Length}, url={url}");
                continue;
            }
            var tex = new Texture2D(64, 64, TextureFormat.RGB24, Path.GetFileName(paths[i]));
            tex.SetDecoded(picture);
            // Pictures with alpha become opaque: through JPEG and back.
            if (tex.format != TextureFormat.RGB24) tex.LoadImage(ImageConversion.EncodeToJPG(tex, 75));

            if (Fit(tex.width, tex.height, m_MaxSize) is { } target) yield return Scale(tex, tex, target);
            var thumb = tex;
            if (Fit(tex.width, tex.height, m_SimpleMaxSize) is { } small)
            {
                thumb = new Texture2D(64, 64, TextureFormat.RGB24, tex.Name + " (thumbnail)");
                yield return Scale(tex, thumb, small);
            }
            display[i] = tex;
            thumbs[i] = thumb;
        }
        m_OnSel?.Invoke(display, thumbs, user);
        LuaCallbacks.ReleaseUser(user);
    }

    /// <summary>The target size when the longer side exceeds <paramref name="max"/>; null when the picture fits.</summary>
    public static (int W, int H)? Fit(int w, int h, int max)
    {
        // A side of at least one pixel, even for a very long, thin picture or a limit set below one.
        max = Math.Max(1, max);
        if (w >= h && w > max) return (max, Math.Max(1, h * max / w));
        if (h >= w && h > max) return (Math.Max(1, w * max / h), max);
        return null;
    }

    // Pictures under 2 pixels on a side cannot be interpolated: those take the nearest pixel.
    private static IEnumerator Scale(Texture2D source, Texture2D into, (int W, int H) target)
    {
        int w = source.width, h = source.height;
        var pixels = source.RawPixels;
        var colors = new Color[pixels.Length];
        for (var i = 0; i < colors.Length; i++) colors[i] = pixels[i];
        var job = new TextureUtility.ThreadData(w, h, target.W, target.H, colors);
        yield return TextureUtility.DoScaleColor(job, useBilinear: w >= 2 && h >= 2);
        into.Resize(target.W, target.H);
        var dst = into.RawPixels;
        for (var i = 0; i < dst.Length; i++) dst[i] = job.newColors[i];
        into.Apply();
    }
}
