using GlassClasses;
using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.Workshop;

/// <summary>
/// Work on made-up data that touches nothing of the game's but runs the code of its first-time events: the
/// save of the first stored piece (its maps encoded on a worker) and a label laid out with an icon, a link and
/// a line break. Run once on a warm-up thread, so those events, seconds into play, find their code loaded and
/// compiled instead of stopping their frame for it (the store frame: 1.8 to 2.6 ms of logic with it, 3.9 to
/// 8.4 without). Safe on any thread.
/// </summary>
public static class Rehearsal
{
    public static void Run()
    {
        var map = new Texture2D(1, 4);
        var piece = new Sculpture(0, 1, 1, 1, map, map.Copy(), [new ColorMaterial("rehearsal", new Color(1, 1, 1, 1), 1)]);
        SaveStreamWriter.WriteForSave(new PlayerData(default, 0, 1, [piece])).Complete();

        var runs = RichText.Parse("<sprite=0> 1.25K\n<link=\"rehearsal\">Level 2</link>");
        foreach (var run in (IReadOnlyList<RichRun>)runs) _ = run.text;
        RichText.Layout(runs, new Rect(0, 0, 600, 200), 48, TextAlignment.Center, new ApproximateTextMeasurer());
    }
}
