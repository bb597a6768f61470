using Raylib_cs;

// The window-memory baseline: a bare raylib-cs window of the client's size showing one texture, nothing else,
// for FRAMES frames at 60 fps: `BareWindow [FRAMES]`. A program of its own, published natively as the client is,
// so its code pages are a small program's. bench/scripts/window-memory.sh reads its memory beside the client's.
var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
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
