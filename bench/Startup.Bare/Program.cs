using Raylib_cs;
using static Raylib_cs.Raylib;

// The baseline of the start-up benchmark: a bare Raylib-cs program that opens the game's window (same size and
// flags) and draws one frame, then says so the way the game does.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
InitWindow(540, 960, "Roadblock");
SetTargetFPS(60);
BeginDrawing();
ClearBackground(Color.SkyBlue);
EndDrawing();
Console.WriteLine("First frame drawn.");
CloseWindow();
