using Glimmerkiln.Engine;
using SaveManager;

namespace Glimmerkiln.Tests.Save;

[Collection("Scene")]
public class DamagedSaveTests
{
    [Fact]
    public void An_unreadable_save_is_kept_aside_once_before_later_saves_replace_it()
    {
        using var host = new TestHost(_ => { });
        string path = DataSerialization.GetPathForFileName(Master.saveFileName);
        byte[] damaged = [0, 1, 0, 0, 0, 255, 255, 255, 255, 1];
        File.WriteAllBytes(path, damaged);

        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.Equal(damaged, File.ReadAllBytes(path + DataSerialization.DamagedSuffix));

        // The next save copies the damaged file over the backup, as saving always does; the copy kept aside
        // is what still holds it, and a second failure does not replace that copy.
        DataSerialization.BinarySave(Master.saveFileName, new PlayerData(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc), 9, 2, []));
        Assert.Equal(9, DataSerialization.BinaryLoad(Master.saveFileName, false)!.money);
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Null(DataSerialization.BinaryLoad(Master.saveFileName, false));
        Assert.Equal(damaged, File.ReadAllBytes(path + DataSerialization.DamagedSuffix));
    }
}
