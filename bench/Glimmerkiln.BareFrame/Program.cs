using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The floor a frame stands on: what any frame of a game in this window must draw, and nothing else. Each frame
// clears the window, draws one window-sized picture through a trivial shader and 30 labels in the game's font,
// and swaps; the frames keep to 60 a second as the game's do (its own wait, not the library's). It prints the
// processor time of the whole process per drawn frame and its resident memory at the end, in the words the
// game's --stats uses, so scripts/perf can set the two side by side.
//
//   Glimmerkiln.BareFrame [--width 540] [--height 960] [--frames 1200]

var c = CultureInfo.InvariantCulture;
int width = 540, height = 960, frames = 1200;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], c);
    switch (args[i])
    {
        case "--width": width = value; break;
        case "--height": height = value; break;
        case "--frames": frames = value; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(width, height, "Glimmerkiln bare frame");
if (!IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
SetTargetFPS(0);

const string vertex = """
    #version 330
    in vec3 vertexPosition;
    in vec2 vertexTexCoord;
    in vec4 vertexColor;
    uniform mat4 mvp;
    out vec2 fragTexCoord;
    out vec4 fragColor;
    void main()
    {
        fragTexCoord = vertexTexCoord;
        fragColor = vertexColor;
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
    """;
const string fragment = """
    #version 330
    in vec2 fragTexCoord;
    in vec4 fragColor;
    uniform sampler2D texture0;
    out vec4 finalColor;
    void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
    """;
var shader = LoadShaderFromMemory(vertex, fragment);

// A window-sized picture with something in it, as a game's finished 3D view is.
var picture = LoadRenderTexture(width, height);
BeginTextureMode(picture);
ClearBackground(new Color(40, 30, 26, 255));
for (int i = 0; i < 24; i++)
    DrawRectangle(i * width / 24, (i * 37) % height, width / 12, height / 6, new Color(80 + i * 7, 60 + i * 3, 50, 255));
EndTextureMode();
SetTextureFilter(picture.Texture, TextureFilter.Bilinear);

var font = LoadFontEx(Path.Combine(AppContext.BaseDirectory, "DejaVuSans.ttf"), 64, null, 0);
SetTextureFilter(font.Texture, TextureFilter.Bilinear);
// The labels of a HUD laid out for 1920 pixels of height, as the game's is.
float k = Math.Min(width / 1080f, height / 1920f) * (height > width ? 1f : 1920f / 1440f);
string[] texts = ["$1,234", "Level 3", "Shovel sand into the furnace", "Catch the drops", "Start", "Settings"];

var work = new double[frames];
long runStart = 0;
TimeSpan processorAtStart = default;
for (int frame = 0; frame < frames && !WindowShouldClose(); frame++)
{
    long start = Stopwatch.GetTimestamp();
    if (frame == 0)
    {
        runStart = start;
        processorAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    }
    BeginDrawing();
    ClearBackground(Color.Black);
    BeginShaderMode(shader);
    DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    EndShaderMode();
    for (int i = 0; i < 30; i++)
    {
        float size = (36 + (i % 4) * 12) * k;
        var at = new Vector2(40 * k + (i % 3) * 330 * k, 60 * k + i * 60 * k);
        DrawTextEx(font, texts[i % texts.Length], at, size, 0, new Color(250, 240, 220, 255));
    }
    EndDrawing();
    work[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    // The game's wait: whole milliseconds slept, the last part yielded.
    long end = start + Stopwatch.Frequency / 60;
    int sleep = (int)((end - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
    if (sleep > 0) Thread.Sleep(sleep);
    while (Stopwatch.GetTimestamp() < end) Thread.Yield();
}
double seconds = Stopwatch.GetElapsedTime(runStart).TotalSeconds;
double processor = (Process.GetCurrentProcess().TotalProcessorTime - processorAtStart).TotalSeconds;
long resident = ResidentBytes();

UnloadFont(font);
UnloadRenderTexture(picture);
UnloadShader(shader);
CloseWindow();

Array.Sort(work);
double P(double q) => work[Math.Min(work.Length - 1, (int)(q * work.Length))];
Console.WriteLine(string.Create(c, $"Bare frame {width} x {height}: {frames} frames drawn over {seconds:0.0} s, work p50 {P(0.5):0.00} / p99 {P(0.99):0.00} ms."));
Console.WriteLine(string.Create(c, $"Processor time per frame drawn: {processor * 1000 / frames:0.00} ms ({processor / Math.Max(seconds, 1e-9):0.00} s per second of the run)."));
Console.WriteLine(string.Create(c, $"Resident memory at the end: {resident / 1048576.0:0.0} MB."));
return 0;

// What the process holds in memory now, as the system counts it.
static long ResidentBytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
    return Environment.WorkingSet;
}
