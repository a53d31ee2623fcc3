using System.Diagnostics;
using Raylib_cs;

// The floor any Raylib-cs program on this machine pays: a 540x960 window, cleared frames, closed.
// `--frames N` draws N frames (default 1); `--seconds S` keeps drawing at 60 fps for S seconds.
// Prints the monotonic clock at the end of the first and the last frame so the ratio driver can
// time them. Any key turns the clear colour to another, so key latency has a floor too.
var frames = 1;
double seconds = 0;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
    else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "empty");
if (!Raylib.IsWindowReady()) return 4;
Raylib.SetExitKey(KeyboardKey.Null); // Escape is one of the keys timed, as in the game
Raylib.SetTargetFPS(60);
var drawn = 0;
var lit = false;
var clock = Stopwatch.StartNew();
while (!Raylib.WindowShouldClose())
{
    while (Raylib.GetKeyPressed() != 0) lit = !lit;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(lit ? Color.DarkGray : Color.Black);
    Raylib.EndDrawing();
    if (++drawn == 1) Console.Out.WriteLine("first-frame " + Stopwatch.GetTimestamp());
    if (seconds > 0 ? clock.Elapsed.TotalSeconds >= seconds : drawn >= frames) break;
}
Console.Out.WriteLine("last-frame " + Stopwatch.GetTimestamp());
Raylib.CloseWindow();
return 0;
