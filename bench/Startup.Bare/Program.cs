using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The baseline of the start-up benchmark: a bare Raylib-cs program that opens a window of the game's size and
// multisampling (given by the bench: WIDTH HEIGHT MSAA, MSAA "4x" or "off") and draws one frame, then says so the
// way the game does.
var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 540;
var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 960;
var multisampled = args.Length <= 2 || args[2] != "off";
var flags = ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow;
if (multisampled)
{
    flags |= ConfigFlags.Msaa4xHint;
}

SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(flags);
InitWindow(width, height, "Roadblock");
SetTargetFPS(60);
BeginDrawing();
ClearBackground(Color.SkyBlue);
EndDrawing();
Console.WriteLine("First frame drawn.");
CloseWindow();
