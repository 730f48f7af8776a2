using Raylib_cs;

// A Raylib-cs window that opens, presents one frame, says so on stdout and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine("First frame shown");
Raylib.CloseWindow();
