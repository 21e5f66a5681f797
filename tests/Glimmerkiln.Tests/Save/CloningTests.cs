/*
 * Copies object graphs with Cloning.DeepClone and compares each copy with its source, in value and
 * in identity. The small types declared first are the material: Everything gathers many kinds of
 * field in one object, Node forms shared references, cycles and chains, and Holder puts any value
 * behind an object field. The tests go from plain values through sharing, depth and hidden fields
 * to graphs that must be refused with NotSupportedException. Private fields cannot be compared
 * directly, so those types offer a property or a second field to show what was copied.
 */
using GlassClasses;
using SaveManager;
using SystemExtensions;
using static Glimmerkiln.Tests.Save.SaveFixtures;

namespace Glimmerkiln.Tests.Save;

/// <summary>
/// The byte underneath makes the copy handle an enum whose underlying type is not int.
/// </summary>
public enum Tint : byte { Clear, Amber, Cobalt }

[Serializable]
public struct Spot
{
    public int x;
    public float y;
    public Tint tint;
    /// <summary>
    /// A reference inside a struct: copying the struct's bits alone would leave it pointing at the
    /// source's Node.
    /// </summary>
    public Node? owner;
}

[Serializable]
public sealed class Node
{
    public string name = "";
    public Node? next;
    public List<Node> children = new();
    public object? payload;
}

[Serializable]
public class Counter
{
    /// <summary>
    /// Set only by this initializer and read through BaseCount, since the derived class's count
    /// hides the name.
    /// </summary>
    private readonly int count = 7;
    public int BaseCount => count;
}

[Serializable]
public sealed class CounterWithOwnCount : Counter
{
    public int count = 9;
}

/// <summary>
/// Equality and hash code come from name and n, so a dictionary that hashed a copied key before
/// both were filled in would file it in the wrong place.
/// </summary>
[Serializable]
public sealed record Key(string name, int n);

[Serializable]
public sealed class Everything
{
    public bool flag = true;
    public byte b = 200;
    public char c = 'ü';
    public decimal price = 12.345m;
    public double d = Math.PI;
    public short s = -12;
    public int i = int.MinValue;
    public long l = long.MaxValue;
    public sbyte sb = -5;
    public float f = 1.5f;
    public TimeSpan span = TimeSpan.FromMilliseconds(1234);
    public DateTime utc = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    /// <summary>
    /// Same ticks as utc, and DateTime equality ignores Kind, so the test has to compare Kind by
    /// itself.
    /// </summary>
    public DateTime unspecified = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified);
    public ushort us = 65000;
    public uint ui = 4_000_000_000;
    public ulong ul = ulong.MaxValue;
    public string? nothing;
    public string text = "glass";
    public int? maybe = 4;
    public int? none;
    public int[] numbers = [3, 1, 4];
    public string?[] words = ["a", null, "a"];
    public object?[] mixed = [1, "two", 3.0, null, Tint.Amber];
    public Spot[] spots = [new Spot { x = 1, y = 2, tint = Tint.Cobalt }];
    public Tint[] tints = [Tint.Amber, Tint.Clear];
    public Spot spot = new() { x = -1, y = 0.25f, tint = Tint.Amber };
    /// <summary>
    /// Entered with "b" before "a", so a copy that sorted its keys would show.
    /// </summary>
    public Dictionary<string, int> counts = new() { ["b"] = 2, ["a"] = 1 };
    /// <summary>
    /// An ordinal comparer is accepted, while the OrdinalIgnoreCase one in Uncarried is refused.
    /// </summary>
    public Dictionary<string, int> ordinal = new(StringComparer.Ordinal) { ["z"] = 26 };
    public SerializableDictionary<int, string> names = new() { [3] = "three" };
    public Dictionary<Key, Tint> byKey = new() { [new Key("k", 1)] = Tint.Cobalt };
    public List<int> ints = [5, 6];
    public List<string> strings = ["x"];
    public object boxed = 3.5;
    public object nodes = new Node[] { new() { name = "in an array" } };

    /// <summary>
    /// The copy must show 0, not 5: the field is left out, and the copy is not made by running the
    /// initializers.
    /// </summary>
    [NonSerialized]
    public int notCopied = 5;
}

[Serializable]
public sealed class Holder
{
    public object? inner;
}

public sealed class NotMarked { }

/// <summary>
/// Marked as serializable, so the refusal comes from the delegate in its field and not from a
/// missing attribute.
/// </summary>
[Serializable]
public sealed class WithCallback
{
    public Action callback = () => { };
}

public class CloningTests
{
    [Fact]
    public void Every_primitive_array_collection_struct_and_enum_comes_back_equal_in_new_objects()
    {
        var original = new Everything();

        var copy = Cloning.DeepClone(original);

        Assert.NotSame(original, copy);
        Assert.Equal(
            (original.flag, original.b, original.c, original.price, original.d, original.s, original.i, original.l, original.sb, original.f),
            (copy.flag, copy.b, copy.c, copy.price, copy.d, copy.s, copy.i, copy.l, copy.sb, copy.f));
        Assert.Equal((original.span, original.us, original.ui, original.ul, original.nothing, original.text), (copy.span, copy.us, copy.ui, copy.ul, copy.nothing, copy.text));
        Assert.Equal((original.utc, DateTimeKind.Utc, DateTimeKind.Unspecified), (copy.utc, copy.utc.Kind, copy.unspecified.Kind));
        Assert.Equal((4, (int?)null), (copy.maybe, copy.none));
        Assert.Equal(original.numbers, copy.numbers);
        Assert.NotSame(original.numbers, copy.numbers);
        Assert.Equal(original.words, copy.words);
        Assert.Equal(original.mixed, copy.mixed);
        Assert.IsType<Tint>(copy.mixed[4]);
        Assert.Equal((1, 2f, Tint.Cobalt), (copy.spots[0].x, copy.spots[0].y, copy.spots[0].tint));
        Assert.Equal(original.tints, copy.tints);
        Assert.Equal((-1, 0.25f, Tint.Amber), (copy.spot.x, copy.spot.y, copy.spot.tint));
        Assert.Equal(["b", "a"], copy.counts.Keys);
        Assert.Equal(2, copy.counts["b"]);
        Assert.Equal(26, copy.ordinal["z"]);
        Assert.IsType<SerializableDictionary<int, string>>(copy.names);
        Assert.Equal("three", copy.names[3]);
        // The keys are whole before they are hashed: a fresh equal key finds its entry.
        Assert.Equal(Tint.Cobalt, copy.byKey[new Key("k", 1)]);
        Assert.Equal([5, 6], copy.ints);
        Assert.Equal(["x"], copy.strings);
        Assert.Equal(3.5, copy.boxed);
        Assert.Equal("in an array", Assert.IsType<Node[]>(copy.nodes)[0].name);
        Assert.Equal(0, copy.notCopied);
    }

    [Fact]
    public void Shared_references_stay_shared_and_cycles_stay_closed()
    {
        var a = new Node { name = "a" };
        var b = new Node { name = "b", next = a };
        a.next = b;
        a.children.Add(b);
        a.children.Add(b);
        a.children.Add(a);
        // Boxed in an object field, the struct still has to lead to the same copy of b that next
        // and children lead to.
        a.payload = new Spot { x = 3, owner = b };

        var copy = Cloning.DeepClone(a);

        var copyB = copy.next!;
        Assert.NotSame(b, copyB);
        Assert.Same(copy, copyB.next);
        // Node does not override Equals, so this compares references: b twice as one object, then
        // the root itself.
        Assert.Equal([copyB, copyB, copy], copy.children);
        var spot = Assert.IsType<Spot>(copy.payload);
        Assert.Same(copyB, spot.owner);
        Assert.Equal(("a", "b"), (copy.name, copyB.name));
    }

    /// <summary>
    /// A copier that called itself once per link would nest 20,000 calls deep, and a stack overflow
    /// ends the whole test process instead of failing one test.
    /// </summary>
    [Fact]
    public void A_long_chain_is_copied_without_running_out_of_stack()
    {
        var head = new Node { name = "0" };
        var tail = head;
        // The old tail is evaluated before the assignment, so the new node is hung on it first and
        // then becomes the tail.
        for (int i = 1; i < 20_000; i++) tail = tail.next = new Node { name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        var copy = Cloning.DeepClone(head);

        int n = 0;
        for (var node = copy; node != null; node = node.next) n++;
        Assert.Equal(20_000, n);
    }

    [Fact]
    public void A_base_class_field_hidden_by_one_of_the_same_name_keeps_its_own_value()
    {
        // 11 differs from the initializer's 9, so the value must come from the source. Matching
        // fields by name alone would mix up the 7 and the 11.
        var copy = Cloning.DeepClone(new CounterWithOwnCount { count = 11 });
        Assert.Equal((7, 11), (copy.BaseCount, copy.count));
    }

    [Fact]
    public void The_saves_own_classes_mix_with_any_other_and_keep_their_sharing()
    {
        var ruby = Ruby();
        var piece = Piece(2, ruby, ruby);
        // Ruby is reached directly and through the piece, and the piece directly and through the
        // player data; each must come out as one object by both ways.
        var holder = new Holder { inner = new object[] { piece, ruby, new PlayerData(Stamp, 5, 2, [piece]) } };

        var copy = (object[])Cloning.DeepClone(holder).inner!;

        var copyPiece = Assert.IsType<Sculpture>(copy[0]);
        Assert.NotSame(piece, copyPiece);
        Assert.Same(copy[1], copyPiece.colorMaterials[0]);
        Assert.Same(copyPiece, ((PlayerData)copy[2]).sculptures[0]);
        Assert.Equal("Ruby", ((ColorMaterial)copy[1]).name);
        Assert.Equal(piece.shapeMap.GetPixels32(), copyPiece.shapeMap.GetPixels32());
    }

    [Theory]
    [InlineData("text")]
    [InlineData(42)]
    [InlineData(Tint.Cobalt)]
    [InlineData(2.5)]
    public void A_value_at_the_root_comes_back_as_itself(object value) =>
        Assert.Equal(value, Cloning.DeepClone(value));

    /// <summary>
    /// Each row pairs a graph with a fragment of the message expected, as the test only looks for
    /// it within the whole. Rows that end in the field note also pin which field the error names.
    /// </summary>
    public static TheoryData<object, string> Uncarried() => new()
    {
        { new Holder { inner = new NotMarked() }, "NotMarked cannot be copied: it is not marked [Serializable]. (in the field 'inner' of Glimmerkiln.Tests.Save.Holder)" },
        { new WithCallback(), "a delegate is code" },
        { new Holder { inner = new int[2, 2] }, "only arrays of one dimension" },
        { new Holder { inner = new int[][] { [1] } }, "arrays of arrays" },
        { new Holder { inner = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) }, "a comparer of its own" },
        { new Holder { inner = new Holder { inner = new HashSet<int>() } }, "it writes itself in a form of its own. (in the field 'inner' of Glimmerkiln.Tests.Save.Holder)" },
        { new InvalidOperationException("no"), "writes itself" },
    };

    [Theory]
    [MemberData(nameof(Uncarried))]
    public void A_graph_the_stream_cannot_carry_fails_with_a_clear_error_and_no_copy(object graph, string says)
    {
        // The exception leaves DeepClone with nothing returned, so a caller cannot end up with
        // half a graph.
        var e = Assert.Throws<NotSupportedException>(() => Cloning.DeepClone(graph));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void Nothing_is_refused_as_nothing()
    {
        // The type is spelled out because a bare null gives the compiler nothing to infer it from.
        Assert.Throws<ArgumentNullException>(() => Cloning.DeepClone<PlayerData>(null!));
    }
}
