/*
 * Checks what a sculpture is worth and the table of colour materials behind it. ValuationTests
 * builds sculptures directly and needs no scene: it covers the two scores, the final value they
 * lead to, and the count of materials. MaterialTableTests puts a ColorMaterialDatabase into a test
 * scene and fills it by hand. Because the highest value is static and outlives a scene, those
 * tests stay in the Scene collection, which xUnit runs one test at a time.
 */
using GlassClasses;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Game;

public class ValuationTests
{
    private static readonly Texture2D AnyMap = new(1, 1);

    private static Sculpture Piece(float blowSize, float shapeScore, double value, params ColorMaterial[] materials) =>
        new(-1, blowSize, shapeScore, value, AnyMap, AnyMap, materials.ToList());

    /// <summary>
    /// The rows fit (1 - |1 - size|) to the power 1.5: both 0.5 and 1.5 would miss the circle by
    /// the same amount, and 1.25 gives 0.75^1.5 = 0.6495.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.5f, 0.353553f)]
    [InlineData(1.25f, 0.649519f)]
    [InlineData(0f, 0f)]
    public void Blow_score_is_best_at_the_dotted_circle(float blowSize, float expected) =>
        Assert.Equal(expected, Piece(blowSize, 1, 0).GetBlowScore(), 4);

    [Theory]
    [InlineData(0.125f, 0.044194f)]
    [InlineData(1f, 1f)]
    public void Shape_score_rises_with_the_power_one_and_a_half(float shapeScore, float expected) =>
        Assert.Equal(expected, Piece(1, shapeScore, 0).GetShapeScore(), 4);

    /// <summary>
    /// A perfect blow with a shape score of 0 still yields just the half, 20 of 40, so one good
    /// score does not make up for the other. A negative base ends at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 40, 60)]
    [InlineData(1f, 0f, 40, 20)]
    [InlineData(1f, 1f, 0, 0)]
    [InlineData(1f, 1f, -10, 0)]
    public void Final_value_lies_between_half_and_one_and_a_half_times_the_base_and_never_below_zero(float blow, float shape, double value, double expected) =>
        Assert.Equal(expected, Piece(blow, shape, value).GetFinalValue(), 9);

    [Fact]
    public void Composition_counts_records_by_identity_in_order_of_first_appearance()
    {
        var a = new ColorMaterial("Amber", Color.White, 4);
        var b = new ColorMaterial("Cobalt", Color.White, 6);
        // Same name, colour and value as the first Amber, but another object, so the composition
        // must give it a key of its own.
        var twinOfA = new ColorMaterial("Amber", Color.White, 4);
        var piece = Piece(1, 1, 0, b, a, a, a, twinOfA);

        var composition = piece.GetComposition();

        Assert.Equal(new[] { b, a, twinOfA }, composition.Keys);
        // Shares are out of five entries: Cobalt 1/5, the first Amber 3/5, its twin 1/5.
        Assert.Equal(0.2f, composition[b]);
        Assert.Equal(0.6f, composition[a], 6);
        // Counting by name, unlike the composition, joins the twins: 3 + 1 = 4. The case of the
        // name matters.
        Assert.Equal(4, piece.GetNumberOfMaterial("Amber"));
        Assert.Equal(0, piece.GetNumberOfMaterial("amber"));
        Assert.Equal(new[] { "Cobalt", "Amber", "Amber", "Amber", "Amber" }, piece.GetMaterialNames());
    }

    [Fact]
    public void An_empty_piece_has_no_composition()
    {
        var piece = new Sculpture();
        Assert.Empty(piece.GetComposition());
        Assert.Equal(0, piece.GetNumberOfMaterial("Amber"));
    }
}

[Collection("Scene")]
public class MaterialTableTests
{
    /// <summary>
    /// The entries arrive only after AddComponent, so a test that needs the maximum or the name
    /// dictionary has to ask for it itself.
    /// </summary>
    private static ColorMaterialDatabase Table(Scene scene, params ColorMaterial[] entries)
    {
        var db = new GameObject(scene, "Table").AddComponent<ColorMaterialDatabase>();
        db.colorMaterials = entries;
        return db;
    }

    [Fact]
    public void Highest_value_is_the_running_maximum_and_zero_when_nothing_is_above_zero()
    {
        using var host = new TestHost(_ => { });
        var db = Table(host.Scene, new("A", Color.White, -3), new("B", Color.White, -1));
        db.Initialize();
        // The maximum starts from 0, not from the first entry, so -3 and -1 leave it at 0.
        Assert.Equal(0, ColorMaterialDatabase.HighestValueMaterial);

        db.colorMaterials = [new("C", Color.White, 2), new("D", Color.White, 26), new("E", Color.White, 5)];
        db.RefreshHighestValue();
        Assert.Equal(26, ColorMaterialDatabase.HighestValueMaterial);
    }

    [Fact]
    public void A_repeated_name_fails_part_way_and_names_look_up_the_table_records()
    {
        using var host = new TestHost(_ => { });
        ColorMaterial first = new("Ruby", Color.White, 14), second = new("Jade", Color.White, 5);
        var db = Table(host.Scene, first, second, new("Ruby", Color.White, 1));

        // The third entry repeats Ruby and throws, yet both names still resolve afterwards, and
        // Ruby gives the first record, not the later one.
        Assert.Throws<ArgumentException>(db.PopulateNameDictionary);
        Assert.Same(first, db.GetColorMaterialByName("Ruby"));
        Assert.Same(second, db.GetColorMaterialByName("Jade"));
        Assert.Null(db.GetColorMaterialByName("Opal"));
    }

    [Fact]
    public void A_random_pick_is_the_table_own_record()
    {
        using var host = new TestHost(_ => { });
        var only = new ColorMaterial("Gold", Color.White, 26);
        var db = Table(host.Scene, only);
        // With one entry the pick is certain, so the test can check for the very same object
        // rather than an equal copy.
        for (int i = 0; i < 5; i++) Assert.Same(only, db.GetRandomColorMaterial());
    }

    [Fact]
    public void The_workshop_table_has_about_ten_distinct_materials_worth_a_few_units_to_a_few_dozen()
    {
        var table = Glimmerkiln.Workshop.MaterialTable.Create();
        Assert.InRange(table.Length, 8, 14);
        Assert.Equal(table.Length, table.Select(m => m.name).Distinct().Count());
        Assert.Equal(table.Length, table.Select(m => (m.color.r, m.color.g, m.color.b)).Distinct().Count());
        Assert.All(table, m => Assert.InRange(m.value, 1, 60));
        Assert.All(table, m => Assert.True(m.color.r + m.color.g + m.color.b > 0.1f, $"{m.name} would read as clear glass"));
    }
}
