/*
 * Drives a text entry in a headless host with clicks, typed strings and edit keys, then reads back
 * its text, caret and labels. Entry builds the scene and Focused clicks the box, so each test
 * calls them in that order before it types. The caret counts UTF-16 units while the limit counts
 * whole characters: an emoji moves the caret by two but uses one place.
 */
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests;

public sealed class TextEntryTests
{
    /// <summary>
    /// A limit of 0 does not cap the entry: the tests that leave it out type and keep text freely.
    /// </summary>
    private static HeadlessHost Entry(int limit = 0) => HeadlessHost.ForScene(scene =>
    {
        var canvas = Ui.Canvas(scene);
        var box = Ui.Node(canvas).Box("Entry", 400, 80).At(100, 100).CatchesPointer().Object;
        var entry = box.Add<TextEntry>();
        entry.CharacterLimit = limit;
        entry.TextLabel = box.CreateChild("Text").Add<Label>();
        entry.Placeholder = box.CreateChild("Placeholder").Add<Label>();
    });

    private static TextEntry Focused(HeadlessHost host)
    {
        // Focus comes from the pointer, so this point has to fall on the box that Entry places.
        host.Click(new Vector2(200, 140));
        var entry = host.Get("Entry").Get<TextEntry>();
        Assert.True(entry.IsFocused);
        return entry;
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_backspace_removes_whole_characters()
    {
        using var host = Entry();
        var entry = Focused(host);
        Assert.True(host.Get("Entry/Placeholder").ActiveSelf);

        host.Type("ab");
        host.Key(EditKey.Left);
        host.Type("X");
        Assert.Equal(("aXb", 2), (entry.Text, entry.Caret));
        Assert.False(host.Get("Entry/Placeholder").ActiveSelf);

        host.Key(EditKey.End);
        // The emoji is two UTF-16 units, so the caret goes from 3 to 5; Left returns to 3, not 4,
        // and Backspace removes both units.
        host.Type("\U0001F600");
        Assert.Equal(("aXb\U0001F600", 5), (entry.Text, entry.Caret));
        host.Key(EditKey.Left);
        Assert.Equal(3, entry.Caret);
        host.Key(EditKey.Right);
        host.Key(EditKey.Backspace);
        Assert.Equal(("aXb", 3), (entry.Text, entry.Caret));

        host.Key(EditKey.Home);
        // Backspace at the start removes nothing, so only Delete shortens the text, taking the
        // "a".
        host.Key(EditKey.Backspace);
        host.Key(EditKey.Delete);
        Assert.Equal(("Xb", 0), (entry.Text, entry.Caret));
        Assert.Equal("Xb", host.Get("Entry/Text").Get<Label>().Text);

        host.Click(new Vector2(900, 900));
        host.Type("lost");
        Assert.False(entry.IsFocused);
        Assert.Equal("Xb", entry.Text);
    }

    [Fact]
    public void A_character_limit_counts_whole_characters_and_a_full_entry_takes_nothing_more()
    {
        using var host = Entry(limit: 3);
        var entry = Focused(host);

        host.Type("a\U0001F600bcd");
        Assert.Equal("a\U0001F600b", entry.Text);

        host.Key(EditKey.Home);
        // A full entry refuses the new character even at the start, rather than pushing out the
        // last one.
        host.Type("Z");
        Assert.Equal(("a\U0001F600b", 0), (entry.Text, entry.Caret));

        host.Key(EditKey.End);
        // Removing "b" frees one place, so "Y" fits and "Z" is refused.
        host.Key(EditKey.Backspace);
        host.Key(EditKey.Home);
        host.Type("YZ");
        Assert.Equal(("Ya\U0001F600", 1), (entry.Text, entry.Caret));
    }

    /// <summary>
    /// Control characters vanish without leaving a space, while a replacement character already in
    /// the clipboard is kept.
    /// </summary>
    [Theory]
    [InlineData("Player_One", "Player_One")]
    [InlineData("two\r\nlines\tand\0nul", "twolinesandnul")]
    [InlineData("\uFFFD kept", "\uFFFD kept")]
    [InlineData("", "")]
    public void A_paste_types_the_plain_text_at_the_caret(string clipboard, string typed)
    {
        using var host = Entry();
        var entry = Focused(host);
        host.Type("<>");
        host.Key(EditKey.Left);

        host.Type(TextEntry.PlainText(clipboard));

        Assert.Equal(("<" + typed + ">", 1 + typed.Length), (entry.Text, entry.Caret));
        Assert.Equal("", TextEntry.PlainText(null));
        // Built here: an attribute cannot carry half a surrogate pair.
        Assert.Equal("halfpair \U0001F600", TextEntry.PlainText("half" + '\uD800' + "pair \U0001F600" + '\uDC00'));
    }
}
