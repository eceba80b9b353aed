using System.Globalization;
using Raylib_cs;

// The baseline of the desktop benchmarks: the game's window (same size, flags and title) drawing one
// rectangle a frame, capped at the same frame rate, with nothing else loaded.
//   BareWindow [width] [height] [frames per second, 0 for none]
// Prints "First frame drawn." on standard error once the first frame is on screen, and runs until the
// window is closed or the process is ended.
int Arg(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
var width = Arg(0, 1280);
var height = Arg(1, 720);
var fps = Arg(2, 60);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Počítání s výtahem");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(fps);
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.DrawRectangle(width / 4, height / 4, width / 2, height / 2, Color.Orange);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Error.WriteLine("First frame drawn.");
    }
}
Raylib.CloseWindow();
return 0;
