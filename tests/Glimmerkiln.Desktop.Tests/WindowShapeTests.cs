using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The HUD of the built game in a landscape window, as the window keeps it from the last run.</summary>
[Collection("Scene")]
public sealed class WindowShapeTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-shape-" + Guid.NewGuid().ToString("N"));

    public WindowShapeTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(work);
    }

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void A_landscape_window_shows_the_target_pattern_large_at_the_right()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var data = Path.Combine(work, "D");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"WindowWidth\": 1280, \"WindowHeight\": 720}");
        var png = Path.Combine(work, "shape.png");
        var run = GameProcess.Run(x.Display, "--autoplay", "--seed", "3", "--stop-at", "shape:2", "--screenshot", png, "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The pattern's picture (a light backdrop behind the preview ball) spans 310 pixels, from x 940 to 1250
        // and y 250 to 560; its corners lie outside the ball, so all four are light.
        foreach (var (cx, cy) in new[] { (944, 254), (1230, 254), (944, 540), (1230, 540) })
            Assert.True(Light(image, cx, cy, 16), $"no light backdrop at ({cx}, {cy})");
        int span = 0;
        for (int px = 900; px < 1280; px++) if (Light(image, px, 256, 1)) span++;
        Assert.InRange(span, 290, 330);
    }

    // Every pixel of the square is light grey to white.
    private static bool Light(ImageResult image, int left, int top, int size)
    {
        for (int py = top; py < top + size; py++)
            for (int px = left; px < left + size; px++)
            {
                int i = (py * image.Width + px) * 4;
                if (image.Data[i] < 170 || image.Data[i + 1] < 170 || image.Data[i + 2] < 170) return false;
            }
        return true;
    }
}
