using Raylib_cs;

// Opens a window the size of the game's, clears one frame and closes: what any raylib program
// pays before it can show anything.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();

// The same mark the game's log makes, so the start-up benchmark times both alike.
Console.Error.WriteLine("start-up: first frame on screen");
Raylib.CloseWindow();
return 0;
