using Raylib_cs;

namespace Fernwork.Bench;

/// <summary>
/// The window-memory baseline: a bare raylib-cs window of the client's size showing one texture, nothing else,
/// for FRAMES frames: `bare-window [FRAMES]`. bench/scripts/window-memory.sh reads its memory beside the client's.
/// </summary>
internal static class BareWindow
{
    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "bare-window") return false;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageChecked(512, 512, 32, 32, Color.DarkGray, Color.LightGray);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(texture, 100, 100, Color.White);
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return true;
    }
}
