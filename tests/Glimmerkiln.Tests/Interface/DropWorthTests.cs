using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.UI;

namespace Glimmerkiln.Tests.Interface;

/// <summary>
/// Which drops are worth more is seen, not only heard in the chime's pitch: every falling drop wears one to
/// three coins, more for a more valuable material, whether or not the material names are on.
/// </summary>
[Collection("Scene")]
public class DropWorthTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_drop_wears_coins_for_its_worth(bool materialNames)
    {
        var (host, w) = Games.Start();
        using var _ = host;
        if (materialNames) PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        host.Step();
        w.dropper.Drop();
        var drop = w.dropper.activeDrops[^1];
        var label = drop.GetComponent<DropLabel>()!;
        int Shown() => label.worthMarks.Count(m => m.activeInHierarchy);

        var table = ColorMaterialDatabase.instance!.colorMaterials.OrderBy(m => m.value).ToList();
        var counts = new List<int>();
        foreach (var material in table)
        {
            label.Show(material);
            counts.Add(Shown());
        }
        // The cheapest wears one, the best three, and no material wears fewer than a cheaper one.
        Assert.Equal(1, counts[0]);
        Assert.Equal(3, counts[^1]);
        for (int i = 1; i < counts.Count; i++) Assert.True(counts[i] >= counts[i - 1], $"{table[i].name} wears {counts[i]}, {table[i - 1].name} {counts[i - 1]}");
        Assert.Equal(materialNames, label.card.activeSelf);
    }

    [Theory]
    [InlineData(1, 30, 1)]
    [InlineData(10, 30, 1)]
    [InlineData(11, 30, 2)]
    [InlineData(20, 30, 2)]
    [InlineData(21, 30, 3)]
    [InlineData(30, 30, 3)]
    [InlineData(5, 0, 1)]
    public void The_coins_follow_the_share_of_the_best_worth(double value, double highest, int marks) =>
        Assert.Equal(marks, DropLabel.WorthMarks(value, highest));
}
