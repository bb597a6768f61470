using System.Diagnostics;
using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;
using Fernwork.Tests.Shared;
using Xunit.Abstractions;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>
/// An input field in a real window, fed by the X server: a real click focuses it, composed and
/// non-Latin characters arrive whole from real key presses, a dead key composes through the X input
/// method, and text pastes from another program's clipboard and copies back out to it.
/// </summary>
public sealed class InputFieldWindowTests(ITestOutputHelper output)
{
    private const string Title = "input field window";

    // Keysyms: Latin-1 ones are the character; others are 0x1000000 plus the code point.
    private const uint EAcute = 0x00e9, Zhong = 0x1004e2d, Wen = 0x1006587, Grin = 0x101f600;
    private const uint DeadAcute = 0xfe51, LetterE = 0x65, ControlL = 0xffe3, LetterV = 0x76, LetterA = 0x61, LetterC = 0x63;

    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);

    /// <summary>Runs frames until <paramref name="done"/> holds (a generous time on a loaded machine); false if it never does.</summary>
    private static bool RunUntil(WindowHost window, Func<bool> done, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (patience ?? s_Patience))
        {
            window.Run(1);
            if (done()) return true;
        }
        return false;
    }

    private static (int Code, string Out) Tool(string file, string? stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin is not null };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (stdin is not null)
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }
        var o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }

    private static void Tap(WindowHost window, XKeyboard keys, uint keysym, uint? held = null)
    {
        if (held is { } h) keys.Press(h, true);
        window.Run(2);
        keys.Press(keysym, true);
        window.Run(2);
        keys.Press(keysym, false);
        window.Run(2);
        if (held is { } h2) keys.Press(h2, false);
        window.Run(2);
    }

    [WindowFact("/usr/bin/xdotool", "/usr/bin/xclip")]
    public void Real_keys_clicks_and_the_clipboard_reach_the_field_whole()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(480, 160, Title) { ShowLogOverlay = false };
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var bg = UITestScene.Add<Image>(canvas.transform, "field", Vector2.Zero, new Vector2(400f, 40f));
        var label = UITestScene.Add<Text>(bg.transform, "label", Vector2.Zero, new Vector2(380f, 36f));
        label.fontSize = 20;
        label.color = new Color(0f, 0f, 0f);
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        using var keys = XKeyboard.Open();
        Assert.NotNull(keys);
        Process? owner = null;
        try
        {
            window.Run(3);
            string? id = null;
            Assert.True(RunUntil(window, () =>
            {
                var (code, found) = Tool("/usr/bin/xdotool", null, "search", "--name", "^" + Title + "$");
                id = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() : null;
                return id is not null;
            }), "xdotool never found the test's window");
            // Raised and given the keyboard, so another suite's window on the shared display takes neither the click nor the keys.
            Assert.True(RunUntil(window, () =>
            {
                Tool("/usr/bin/xdotool", null, "windowraise", id!, "windowfocus", id!, "mousemove", "--window", id!, "60", "80", "click", "1");
                window.Run(3);
                return field.isFocused;
            }), "a real click never focused the field");

            keys!.Map(EAcute, Zhong, Wen, Grin, DeadAcute);
            // A busy client may read a key press before it has taken the new keymap (it then means nothing):
            // a first character is typed until it arrives, so the keys that count go out to a window that knows them.
            var live = false;
            for (var attempt = 0; attempt < 10 && !live; attempt++)
            {
                Tap(window, keys, EAcute);
                live = RunUntil(window, () => field.text.Length > 0, TimeSpan.FromSeconds(3));
            }
            Assert.True(live && field.text.All(static c => c == 'é'), $"the new keymap never reached the window: «{field.text}»");
            field.text = string.Empty;
            window.Run(2);
            foreach (var k in new[] { EAcute, Zhong, Wen, Grin }) Tap(window, keys, k);
            Assert.True(RunUntil(window, () => field.text == "é中文😀"), $"typed through the X server: «{field.text}»");
            output.WriteLine("typed: " + field.text);

            // A dead key then a letter: the X input method composes them into one character.
            Tap(window, keys, DeadAcute);
            Tap(window, keys, LetterE);
            Assert.True(RunUntil(window, () => field.text == "é中文😀é"), $"composed through the input method: «{field.text}»");

            // Another program owns the clipboard with Chinese text; Ctrl+V pastes it at the caret.
            owner = Process.Start(new ProcessStartInfo("/usr/bin/xclip") { ArgumentList = { "-quiet", "-selection", "clipboard", "-i" }, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true });
            owner!.StandardInput.Write("粘贴的中文");
            owner.StandardInput.Close();
            Assert.True(RunUntil(window, () => Tool("/usr/bin/xclip", null, "-o", "-selection", "clipboard").Out == "粘贴的中文"), "xclip never owned the clipboard");
            Tap(window, keys, LetterV, held: ControlL);
            Assert.True(RunUntil(window, () => field.text == "é中文😀é粘贴的中文"), $"pasted: «{field.text}»");

            // Select all and copy: another program reads the field's text from the clipboard.
            Tap(window, keys, LetterA, held: ControlL);
            Tap(window, keys, LetterC, held: ControlL);
            var read = Task.Run(() => Tool("/usr/bin/xclip", null, "-o", "-selection", "clipboard"));
            Assert.True(RunUntil(window, () => read.IsCompleted), "xclip never read the clipboard");
            Assert.Equal("é中文😀é粘贴的中文", read.Result.Out);
        }
        finally
        {
            if (owner is { HasExited: false }) owner.Kill();
            owner?.Dispose();
            EngineInput.Reset();
        }
    }
}
