/*
 * Checks that a glass material is recognisable by an emblem as well as by its colour, both in the
 * emblem table and where the game shows it. The first test works on the emblem functions alone: a
 * name leads to an index, and the index to a sprite name or a text tag. The others start a whole
 * game, switch the material names option and read the labels of a falling drop or of a piece's
 * panels. That option is reached through static calls, and the class sits in the "Scene"
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Interface;

[Collection("Scene")]
public sealed class MaterialNamesTests
{
    [Fact]
    public void Every_material_of_the_table_has_an_emblem_of_its_own_and_a_text_shows_the_same_one()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        var table = w.materials.colorMaterials;
        Assert.True(MaterialEmblems.Shapes.Length >= table.Length, "fewer emblems than materials");
        Assert.Equal(MaterialEmblems.Shapes.Length, MaterialEmblems.Shapes.Distinct().Count());

        // Two materials sharing an index would leave fewer distinct values than the table has
        // rows.
        var emblems = table.Select(MaterialEmblems.IndexOf).ToArray();
        Assert.Equal(table.Length, emblems.Distinct().Count());
        foreach (var m in table)
        {
            // A copy of the material (as a save brings it back) gets the same emblem by its name.
            var copy = new ColorMaterial(m.name, m.color, m.value);
            // The two forms count differently: index 4 is "emblem4" as a sprite but "<sprite=5>"
            // in text, because sprite 0 in text is the coin shown before prices.
            Assert.Equal("emblem" + MaterialEmblems.IndexOf(m), MaterialEmblems.Sprite(copy));
            Assert.Equal("<sprite=" + (MaterialEmblems.IndexOf(m) + 1) + ">", MaterialEmblems.InText(copy));
        }
        // A material the table no longer holds still gets one of the emblems, the same each time.
        var gone = new ColorMaterial("Moonstone", Color.White, 3);
        Assert.InRange(MaterialEmblems.IndexOf(gone), 0, MaterialEmblems.Shapes.Length - 1);
        // Colour and value differ on purpose, so the index may depend on neither.
        Assert.Equal(MaterialEmblems.IndexOf(gone), MaterialEmblems.IndexOf(new ColorMaterial("Moonstone", Color.Black, 9)));
    }

    [Fact]
    public void A_falling_drop_shows_its_material_s_emblem_and_name_only_while_the_option_is_on()
    {
        var (host, w) = Games.Start();
        using var _ = host;
        GameObject Card(GameObject drop) => drop.transform.Find("DropCard")!.gameObject;

        w.dropper.Drop();
        // A new drop is appended, so the last entry is the one just released.
        var plain = w.dropper.activeDrops[^1];
        Assert.False(Card(plain).activeSelf, "the card shows with the option off");

        PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        w.dropper.Drop();
        var named = w.dropper.activeDrops[^1];
        var material = named.GetComponent<ColorDrop>()!.color!;
        var card = Card(named);
        // No step has run since the drop, so the card must already be right when the drop appears.
        Assert.True(card.activeSelf);
        Assert.Equal(material.name, card.transform.Find("DropMaterialName")!.gameObject.GetComponent<RichLabel>()!.text);
        Assert.Equal(MaterialEmblems.Sprite(material), card.transform.Find("DropEmblem")!.gameObject.GetComponent<UIImage>()!.sprite);
        Assert.True(card.GetComponent<Canvas>()!.worldSpace, "the card faces the camera beside the drop");

        // The drop already falling follows the option too, once in view at the colour station.
        w.rig.SnapToPosition(CamTransitionController.CamPosition.Color);
        // Both drops are put at the dropper's depth, where the colour camera sees them; the step
        // then lets their cards take up the option.
        foreach (var drop in new[] { plain, named }) drop.transform.position = new System.Numerics.Vector3(0, 1.6f, w.dropper.transform.position.Z);
        host.Step();
        Assert.True(Card(plain).activeSelf);
        PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        host.Step();
        Assert.False(card.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_piece_s_panels_mark_each_material_with_its_emblem_while_the_option_is_on(bool on)
    {
        // The percentage is compared as text, and a culture with a decimal comma would give
        // "66,7%".
        using var culture = new EnglishCulture();
        var (host, w) = Games.Start();
        using var _ = host;
        if (on) PlayerOptions.Toggle(PlayerOptions.MaterialNamesKey);
        var table = MaterialTable.Create();
        var ruby = table.First(m => m.name == "Ruby Red");
        var amber = table.First(m => m.name == "Amber");
        // Amber is listed twice, so it makes up 2 of 3 parts, or 66.7%, yet gets a single line in
        // the panel.
        var piece = Shelved.Piece(0, 1f, 1f, 60, ruby, amber, amber);

        w.hud.DisplayStoreItemUI(piece);
        w.hud.DisplayFinishedItemUI(piece);

        string Mark(ColorMaterial m) => on ? MaterialEmblems.InText(m) + " " : "";
        var lines = w.hud.storeItemMaterialNameText.text.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains(Mark(ruby) + "Ruby Red", lines);
        Assert.Contains(Mark(amber) + "Amber", lines);
        Assert.Contains(Mark(amber) + "Amber: 66.7%", w.hud.finishedItemMaterialPercentText.text.Split('\n'));
        // A tag in the string is not enough: the label must have parsed it into a sprite run, and
        // with the option off there must be none.
        Assert.Equal(on, w.hud.storeItemMaterialNameText.runs.Any(r => r.kind == RichRunKind.Sprite));
    }
}
