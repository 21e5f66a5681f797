using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>What the player reads when the save is in trouble, all in one place, in the player's language.</summary>
public static class SaveNoticeTexts
{
    /// <summary>The save was refused and the game goes on from its backup.</summary>
    public static string FromBackup(string damagedCopy) => Language.Format("Notice.SaveFromBackup", damagedCopy);

    /// <summary>Neither the save nor its backup could be used: a new game has begun, and it is saved as usual.</summary>
    public static string NewGame(string keptIn) => Language.Format("Notice.SaveNewGame", keptIn);

    /// <summary>The save is there but could not be read at all: nothing is written over it in this run.</summary>
    public static string Unreadable(string file, string reason) => Language.Format("Notice.SaveUnreadable", file, reason);

    /// <summary>The start failed before the save was read: nothing is written over it in this run.</summary>
    public static string NotStarted(string reason) => Language.Format("Notice.SaveNotStarted", reason);

    /// <summary>A save could not be written.</summary>
    public static string NotSaved(string file, string reason) => Language.Format("Notice.SaveNotSaved", file, reason);
}
