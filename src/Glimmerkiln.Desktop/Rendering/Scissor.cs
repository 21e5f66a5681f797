using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>Drawing kept to a rectangle of the bound picture (pixels from its bottom left).</summary>
internal static class Scissor
{
    public static void Set(PixelRect r)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
    }

    public static void Off()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableScissorTest();
    }
}
