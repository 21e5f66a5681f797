namespace Glimmerkiln.UI;

/// <summary>What the player reads when the save is in trouble, all in one place.</summary>
public static class SaveNoticeTexts
{
    /// <summary>The save was refused and the game goes on from its backup.</summary>
    public static string FromBackup(string damagedCopy) =>
        $"Your save was damaged; the game goes on from its backup. The damaged file is kept as {damagedCopy}.";

    /// <summary>Neither the save nor its backup could be used: a new game has begun, and it is saved as usual.</summary>
    public static string NewGame(string keptIn) =>
        $"Your save and its backup were damaged, so a new game has begun. Both are kept in {keptIn}.";

    /// <summary>The save is there but could not be read at all: nothing is written over it in this run.</summary>
    public static string Unreadable(string file, string reason) =>
        $"Your save {file} could not be read ({reason}): nothing is saved in this run. Check the file, then restart.";

    /// <summary>A save could not be written.</summary>
    public static string NotSaved(string file, string reason) =>
        $"Your progress could not be saved to {file}: {reason}";
}
