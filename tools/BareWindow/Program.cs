using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare raylib window as the game opens its own: hidden until placed, 540 × 960, vsync, one frame cleared and
// shown; then the time since the process started, as the game's --startup-times says it.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare");
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
for (var i = 0; i < 2; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 24, 32, 255));
    Raylib.EndDrawing();
}

using var self = Process.GetCurrentProcess();
Console.WriteLine("Startup: first frame shown after " + (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
Raylib.CloseWindow();
