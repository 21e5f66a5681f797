using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// What the player reads when the save is in trouble, all in one place: each notice as the key of its text and
/// what fills it in, so a notice on screen is said again in a language chosen while it shows.
/// </summary>
public static class SaveNoticeTexts
{
    /// <summary>The save was refused and the game goes on from its backup.</summary>
    public static NoticeText FromBackup(string damagedCopy) => new("Notice.SaveFromBackup", damagedCopy);

    /// <summary>Neither the save nor its backup could be used: a new game has begun, and it is saved as usual.</summary>
    public static NoticeText NewGame(string keptIn) => new("Notice.SaveNewGame", keptIn);

    /// <summary>The save is there but could not be read at all: nothing is written over it in this run.</summary>
    public static NoticeText Unreadable(string file, string reason) => new("Notice.SaveUnreadable", file, reason);

    /// <summary>The start failed before the save was read: nothing is written over it in this run.</summary>
    public static NoticeText NotStarted(string reason) => new("Notice.SaveNotStarted", reason);

    /// <summary>A save could not be written.</summary>
    public static NoticeText NotSaved(string file, string reason) => new("Notice.SaveNotSaved", file, reason);
}

/// <summary>A notice's text: its key in the translations and the words that fill its placeholders (paths, reasons).</summary>
public sealed record NoticeText(string Key, params string[] Arguments)
{
    /// <summary>The notice in the language in use.</summary>
    public string Text => Language.Format(Key, Arguments);

    public override string ToString() => Text;
}
