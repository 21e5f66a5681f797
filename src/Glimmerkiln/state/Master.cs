using System.Globalization;
using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.State;

/// <summary>
/// The game's root: runs the start-up sequence, owns money and level, earns the shelves' income every frame
/// and for the time away, and saves every five seconds.
/// </summary>
public sealed class Master : SingleInstanceComponent<Master>
{
    public const string saveFileName = "glimmerkiln.vbsv";
    public const string InstallTimeStampKey = "InstallTimeStamp";
    // The shelves a loaded game gets; a new game's scene holds as many, so a first session has the same room.
    public const int ShelvesOnLoad = 4;
    private const float SaveInterval = 5f;
    private const double ShortPauseSeconds = 300;
    // An absence shorter than this is paid without a word: a welcome back after a quick restart is a nuisance.
    public const double WelcomeBackSeconds = 60;
    private static readonly long[] milestoneLevels = [5, 10, 15, 20, 25, 30, 50, 75, 100];

    public static bool SkipNextSave;
    public static bool Loading;
    public static bool SuspendSave;
    public static bool Tutorial;
    public static bool SaveLoaded;
    public static bool Initialized;
    public static double ValueToMoneyConversion = 0.1;

    public DateTime pauseStamp;
    public long level = 1;
    public double money;
    public double lastAwayTimeEarnings;

    // Set by DeleteSave: from then on nothing of the running game is written, so the next start finds the backup.
    private bool saveDeleted;

    // Set when the start did not get as far as reading the save, or could not read it: the save and its backup
    // may hold progress this run never saw, so nothing of this run is written over them.
    private string? savesHeldBecause;
    private bool loadDone;
    private PlayerData? saving;

    protected override void Start()
    {
        Loading = true;
        try
        {
            AppsFlyerHandler.Init();
            FacebookHandler.Init();
            Vibrator.VibrationStopwatch.Start();
            ColorMaterialDatabase.instance!.PopulateNameDictionary();
            ColorMaterialDatabase.instance.RefreshHighestValue();
            LoadGame(false);
            GameStageHandler.instance!.Initialize();
            UIHandler.instance!.Initialize();
            InvokeRepeating(SaveTick, SaveInterval, SaveInterval);
        }
        catch (Exception e)
        {
            string error = e.Message + "\n" + e.StackTrace;
            FacebookHandler.LogEvent("Startup Error", 1, new Dictionary<string, object> { ["error"] = error });
            Log.Warning(error);
            if (!loadDone)
            {
                HoldSaves("the start failed before the save was loaded (" + e.Message + ")");
                var notice = SaveNoticeTexts.NotStarted(e.Message);
                LoadNotice = notice.Text;
                UIHandler.instance?.saveNotice?.Show(notice, true);
            }
        }
        Loading = false;
        Initialized = true;
        AppsFlyerHandler.SendLoginEvent();
    }

    protected override void Update()
    {
        AddMoney(GetMoneyPerSec() * Time.deltaTime);
        // The writer works in the background; a save it could not write is told here, on the frame's thread.
        if (DataSerialization.TakeWriteFailure() is { } failed)
            UIHandler.instance?.saveNotice?.Show(SaveNoticeTexts.NotSaved(Paths.ForPlayer(failed.Path), failed.Message), false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pauseStamp = Clock.utcNow;
            return;
        }
        if (pauseStamp != default) AwayTimeEarnings(pauseStamp, true);
        pauseStamp = default;
    }

    // Closing the window keeps the seconds since the last tick, unless saving is held off (a first game
    // before its first piece, or a piece on its way to a full shelf).
    protected override void OnApplicationQuit()
    {
        if (!SuspendSave) SaveGame();
        // The saves are written in the background; the game closes only once they are on disk, and so are the
        // events of its first moments, which wait while the outbox is looked after.
        DataSerialization.WaitForWrites();
        AnalyticsOutbox.WaitForUpkeep();
    }

    internal static void ResetStatics()
    {
        instance = null;
        SkipNextSave = false;
        Loading = false;
        SuspendSave = false;
        Tutorial = false;
        SaveLoaded = false;
        Initialized = false;
        ValueToMoneyConversion = 0.1;
        DataSerialization.TakeWriteFailure();
    }

    /// <summary>
    /// Adds to the money unless the sum would fall below zero or is not a number. Money past the largest finite
    /// number stays at it, so no save is ever written with an infinite amount.
    /// </summary>
    public bool AddMoney(double amount)
    {
        double sum = money + amount;
        if (double.IsNaN(sum) || sum < 0) return false;
        money = Math.Min(sum, double.MaxValue);
        UIHandler.instance?.UpdateMoneyText(money);
        return true;
    }

    public double GetMoneyPerSec() => (ShelfSystem.instance?.currentTotalValue ?? 0) * ValueToMoneyConversion;

    public void AdvanceLevel()
    {
        level++;
        UIHandler.instance?.UpdateLevelText(level);
        try
        {
            // A milestone has no event of its own yet: its parameters are ready and nothing is sent with them.
            _ = MilestoneParameters(level);
        }
        catch (Exception e)
        {
            Log.Warning("Event Improperly Fired!\n" + e.StackTrace);
        }
        FacebookHandler.LogEvent("Level Achieved", 1, new Dictionary<string, object> { ["Level"] = level });
    }

    public void SaveGame()
    {
        if (saveDeleted || savesHeldBecause != null) return;
        try
        {
            // A game in the background has not been paid its time there yet (that happens on its return), so its
            // save is dated from the pause: closed from the background, the next start pays that time with the rest.
            var stamp = pauseStamp != default ? pauseStamp : Clock.utcNow;
            // One record, filled anew for each save: the writer reads it while it builds the stream and keeps nothing of it.
            var data = saving ??= new PlayerData(stamp, money, level, ShelfSystem.instance!.sculptures);
            data.timestamp = stamp;
            data.money = money;
            data.level = level;
            data.sculptures = ShelfSystem.instance!.sculptures;
            DataSerialization.BinarySave(saveFileName, data);
        }
        catch (Exception e)
        {
            Log.Warning("The game could not be saved: " + e.Message);
        }
    }

    public static bool SaveFileExists() => DataSerialization.FileExists(saveFileName);

    /// <summary>Deletes the save and quits; the backup stays, so the next start loads the save before it.</summary>
    public void DeleteSave()
    {
        // No tick, placed piece or closing of the window may write the deleted file back.
        saveDeleted = true;
        DataSerialization.DeleteFile(saveFileName);
        Application.Quit();
    }

    // Some devices' calendars are only ready once one of their objects has been made.
    public static void CalendarErrorFix() => _ = CalendarForLocale(CultureInfo.CurrentCulture.Name);

    internal static Calendar? CalendarForLocale(string localeName) => localeName.Replace('-', '_') switch
    {
        "ar_SA" => new UmAlQuraCalendar(),
        "th_TH" => new ThaiBuddhistCalendar(),
        _ => null,
    };

    // The parameters of a milestone level's event (an empty map), or null for a level that is no milestone.
    internal static Dictionary<string, string>? MilestoneParameters(long level) =>
        IsMilestone(level) ? new Dictionary<string, string>() : null;

    // A plain loop rather than Array.IndexOf<long>, which the runtime would compile in the frame of a run's first
    // level-up (the frame that stores the first piece) at the cost of a millisecond or more.
    private static bool IsMilestone(long level)
    {
        foreach (long milestone in milestoneLevels)
            if (milestone == level) return true;
        return false;
    }

    /// <summary>Why nothing of this run is saved, or null when it saves as usual.</summary>
    internal string? SavesHeldBecause => savesHeldBecause;

    internal void LoadGame(bool fromBackup)
    {
        var data = DataSerialization.BinaryLoad(saveFileName, fromBackup, out var outcome, out string? why);
        // The game still starts, from the backup or anew, but a file it could not read is never written over.
        if (outcome == DataSerialization.LoadOutcome.Unreadable)
        {
            HoldSaves($"the {(fromBackup ? "backup" : "save")} could not be read ({why})");
            unreadableFile ??= (DataSerialization.GetPathForFileName(saveFileName) + (fromBackup ? "bu" : ""), why!);
        }
        if (outcome == DataSerialization.LoadOutcome.Refused)
        {
            if (fromBackup) backupRefused = true;
            else saveRefused = true;
        }
        if (data != null)
        {
            SaveLoaded = true;
            money = data.money;
            level = data.level;
            ShelfSystem.instance!.SetShelfSize(ShelvesOnLoad);
            ShelfSystem.instance.LoadSculptures(data.sculptures);
            // Income per second depends on the refreshed shelves, so this comes last.
            AwayTimeEarnings(data.timestamp, false);
            loadDone = true;
            TellOfTheLoad();
            return;
        }
        if (!fromBackup && DataSerialization.FileBackupExists(saveFileName))
        {
            LoadGame(true);
            return;
        }
        SaveLoaded = false;
        SuspendSave = true;
        Tutorial = true;
        if (string.IsNullOrEmpty(Preferences.GetString(InstallTimeStampKey, "")))
            Preferences.SetString(InstallTimeStampKey, Clock.utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
        loadDone = true;
        TellOfTheLoad();
    }

    // The save and backup that were refused at the start (kept aside), and the first that could not be read.
    private bool saveRefused, backupRefused;
    private (string path, string why)? unreadableFile;

    /// <summary>What the player was told of the save at the start, or null when all was well.</summary>
    internal string? LoadNotice { get; private set; }

    // A save that was set aside or could not be read is said on screen, not only in the log: a file that could
    // not be read for the whole run, since nothing of the run is kept.
    private void TellOfTheLoad()
    {
        NoticeText? notice = null;
        bool lasts = false;
        if (unreadableFile is var (path, why))
        {
            notice = SaveNoticeTexts.Unreadable(Paths.ForPlayer(path), why);
            lasts = true;
        }
        else if (saveRefused && SaveLoaded)
        {
            notice = SaveNoticeTexts.FromBackup(Paths.ForPlayer(DataSerialization.DamagedPath(saveFileName, false)));
        }
        else if (saveRefused || backupRefused)
        {
            notice = SaveNoticeTexts.NewGame(Paths.ForPlayer(Paths.persistentData));
        }
        if (notice == null) return;
        LoadNotice = notice.Text;
        UIHandler.instance?.saveNotice?.Show(notice, lasts);
    }

    private void HoldSaves(string because)
    {
        if (savesHeldBecause != null) return;
        savesHeldBecause = because;
        Log.Warning($"Progress made in this run will not be saved: {because}. The save and its backup are left as they are.");
    }

    internal void SaveTick()
    {
        if (SkipNextSave)
        {
            SkipNextSave = false;
            return;
        }
        if (SuspendSave) return;
        SaveGame();
    }

    internal void AwayTimeEarnings(DateTime timeStamp, bool fromPause)
    {
        double elapsed = (Clock.utcNow - timeStamp).TotalSeconds;
        double earnings = Math.Min(elapsed * GetMoneyPerSec(), double.MaxValue);
        if (!(earnings > 0)) return;
        AddMoney(earnings);
        if (elapsed > ShortPauseSeconds || !fromPause)
        {
            lastAwayTimeEarnings = earnings;
            // A counted absence of a minute or more is worth a word: the player sees what the shelves earned meanwhile.
            if (elapsed >= WelcomeBackSeconds) UIHandler.instance?.DisplayWelcomeBack(earnings, elapsed);
        }
    }
}
