/*
 * Checks that RichLabel compares new text with what it shows by characters, raises its version
 * only on a difference, and puts off making a string until text is read. Each test builds its
 * label inside a TestHost, sets it through the text property or a SetText overload, and reads back
 * version, text, textSpan and runs. Allocation is measured with the thread's own byte counter, so
 * work on other threads does not disturb the zero.
 */
using System.Globalization;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>A label set every frame builds its text in its own buffer and makes a string only when it changes.</summary>
[Collection("Scene")]
public sealed class LabelTextTests
{
    [Fact]
    public void The_same_text_again_allocates_nothing_and_keeps_the_version()
    {
        RichLabel label = null!;
        using var host = new TestHost(_ => label = new GameObject("Label").AddComponent<RichLabel>());
        var culture = CultureInfo.CurrentCulture;
        // The n0 format and the 3.5 follow the thread's culture; a German one would give 12.345
        // and 3,5. The finally block puts the old culture back for later tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            long level = 12345;
            // This first call happens outside the measurement, so one-time costs such as the
            // buffer are not counted.
            label.SetText($"Lvl {level:n0} of {3.5}");
            Assert.Equal("Lvl 12,345 of 3.5", label.text);
            int version = label.version;

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) label.SetText($"Lvl {level:n0} of {3.5}");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(version, label.version);

            label.SetText($"Lvl {level + 1:n0} of {3.5}");
            Assert.Equal("Lvl 12,346 of 3.5", label.text);
            Assert.Equal(version + 1, label.version);

            // A figure that changes every time makes no string either, until someone reads the text.
            before = GC.GetAllocatedBytesForCurrentThread();
            // Starts at 2 because level + 1 is already shown, so all 100 turns change the text.
            // With the change before them that makes version + 101, and the last figure is 12345 +
            // 101 = 12446.
            for (int i = 2; i < 102; i++) label.SetText($"Lvl {level + i:n0} of {3.5}");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(version + 101, label.version);
            // The span is read before the string, so it is checked while no string has been asked
            // for.
            Assert.Equal("Lvl 12,446 of 3.5", label.textSpan.ToString());
            Assert.Equal("Lvl 12,446 of 3.5", label.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_text_given_as_a_string_and_the_same_characters_given_as_a_span_are_one_text()
    {
        RichLabel label = null!;
        using var host = new TestHost(_ => label = new GameObject("Label").AddComponent<RichLabel>());
        label.text = "<sprite=0>1.50K";
        int version = label.version;
        label.SetText("<sprite=0>1.50K".AsSpan());
        // new string makes a separate object, so comparing references instead of characters would
        // raise the version.
        label.text = new string("<sprite=0>1.50K".AsSpan());
        Assert.Equal(version, label.version);

        label.SetText("<sprite=0>1.51K".AsSpan());
        Assert.Equal(version + 1, label.version);
        Assert.Equal("<sprite=0>1.51K", label.text);
        // The sprite tag is one run and the characters after it another, hence the text at index
        // 1.
        Assert.Equal(2, label.runs.Count);
        Assert.Equal("1.51K", label.runs[1].text);

        // A shorter text after a longer one shows only its own characters.
        label.SetText("<sprite=0>9".AsSpan());
        Assert.Equal("<sprite=0>9", label.text);
        Assert.Equal("9", label.runs[1].text);
        // Empty text leaves no runs at all, not one empty run.
        label.text = "";
        Assert.True(label.textSpan.IsEmpty);
        Assert.Empty(label.runs);
    }

    [Fact]
    public void A_text_longer_than_the_buffer_grows_it_and_keeps_what_was_written()
    {
        RichLabel label = null!;
        using var host = new TestHost(_ => label = new GameObject("Label").AddComponent<RichLabel>());
        string word = new('x', 200);
        // 10 + 200 + 2 + 200 = 412 characters, written in pieces, so growing midway must carry
        // over the pieces already there.
        label.SetText($"<sprite=0>{word}{42}{word}");
        Assert.Equal("<sprite=0>" + word + "42" + word, label.text);
        label.SetText($"{1}");
        Assert.Equal("1", label.text);
    }

    [Fact]
    public void Copies_of_a_template_whose_label_has_a_text_each_show_their_own()
    {
        GameObject template = null!;
        using var host = new TestHost(_ =>
        {
            template = new GameObject("Price tag");
            template.AddComponent<RichLabel>().text = "<sprite=0>0";
            // Switched off only after its text is set, so the copies are made from a label that
            // already has a filled buffer.
            template.SetActive(false);
        });
        var first = Component.Instantiate(template).GetComponent<RichLabel>()!;
        var second = Component.Instantiate(template).GetComponent<RichLabel>()!;

        // Each within the characters the template had room for, so a buffer they shared would show the last one.
        first.SetText("<sprite=0>6".AsSpan());
        // One copy is set by span and the other by string, and nothing is read until both are set,
        // so both ways of writing are checked for sharing.
        second.text = "<sprite=0>7";

        Assert.Equal("<sprite=0>6", first.textSpan.ToString());
        Assert.Equal("<sprite=0>7", second.textSpan.ToString());
        Assert.Equal("<sprite=0>0", template.GetComponent<RichLabel>()!.textSpan.ToString());
        Assert.Equal("6", first.runs[1].text);
    }
}
