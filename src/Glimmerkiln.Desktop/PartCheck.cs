using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop;

/// <summary>
/// A check for the renderer's developer (GLIMMERKILN_CHECK_PARTS=1): every frame drawn in part is drawn again
/// whole, and the two compared; where they differ is written to the error output.
/// </summary>
internal sealed class PartCheck(SceneRenderer renderer, UiRenderer ui)
{
    private long framesChecked;

    /// <summary>Whether this run was asked to check its parts.</summary>
    public static bool Asked => Environment.GetEnvironmentVariable("GLIMMERKILN_CHECK_PARTS") == "1";

    /// <param name="over">What the frame drew over its parts before showing them (the pause veil), drawn over the whole too.</param>
    public void Check(Scene scene, PictureSignature picture, Action<DirtyRegion>? over = null)
    {
        int width = Screen.width, height = Screen.height;
        var part = ReadWindow(width, height);
        renderer.RenderMain(scene, width, height, picture, again: true);
        ui.Render(scene, height);
        over?.Invoke(renderer.WindowRegion);
        renderer.Frame.Present(width, height, renderer.WindowRegion);
        var whole = ReadWindow(width, height);
        framesChecked++;
        int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < part.Length; i++)
        {
            if ((part[i] & 0xFFFFFF) == (whole[i] & 0xFFFFFF)) continue;
            differ++;
            int x = i % width, y = i / width;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        if (differ > 0)
            Console.Error.WriteLine($"frame drawn in part {framesChecked} at {Time.time:0.000}: {differ} pixels differ from the whole, within x {x0}-{x1}, y {y0}-{y1} (from the top)");
    }

    private static unsafe uint[] ReadWindow(int width, int height)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var pixels = new ReadOnlySpan<uint>(image.Data, width * height).ToArray();
        UnloadImage(image);
        return pixels;
    }
}
