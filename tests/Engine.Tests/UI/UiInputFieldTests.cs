/*
 * Types into a UiInputField through the test world's keyboard and clipboard, and checks its text,
 * caret, selection, events and effect on navigation. Each test gets its field from Field, which
 * also clicks it, so editing is already on when the first key arrives. Type, Chord and Tap run the
 * frames in which the field handles the keys, so results can be read straight after them.
 */
using Steelbay.Engine.Input;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiInputFieldTests : IDisposable
{
    readonly UiInputWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds the field with its text component wired up, then clicks the middle of the 300x40 box
    /// to start editing. A limit of 0 leaves the length unlimited.
    /// </summary>
    UiInputField Field(UiContentType type = UiContentType.Standard, int limit = 0)
    {
        var text = Ui.Text("Text", "", 20, align: UiAlign.MiddleLeft).Stretch();
        var node = w.Box("Field", 0, 0, 300, 40).Add(text).With<UiInputField>(f =>
        {
            f.TextComponent = text.Get<UiText>();
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        w.Frames();
        w.Click(150, 20);
        return node.Get<UiInputField>();
    }

    void Type(string s) { w.Input.Keyboard.Type(s); w.Frames(); }

    /// <summary>
    /// Control goes down before the key and comes up after it, so the key is never seen alone. The
    /// second frame lets the releases register before the next chord.
    /// </summary>
    void Chord(Key key)
    {
        var kb = w.Input.Keyboard;
        kb.Press(Key.LeftControl); kb.Press(key);
        w.Frames();
        kb.Release(key); kb.Release(Key.LeftControl);
        w.Frames();
    }

    [Fact]
    public void APasswordShowsOnlyMasksAndNeverReachesTheClipboard()
    {
        var f = Field(UiContentType.Password);
        Assert.True(f.IsEditing);
        Type("hunter2");
        Assert.Equal("hunter2", f.Text);
        Assert.Equal("*******", f.TextComponent!.Text);
        w.Input.Clipboard.SetText("before");
        // Select all, copy, then cut: the clipboard must keep its old text and the cut must not
        // remove anything either.
        Chord(Key.A);
        Chord(Key.C);
        Chord(Key.X);
        Assert.Equal("before", w.Input.Clipboard.GetText());
        Assert.Equal("hunter2", f.Text);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndChangeTheText()
    {
        var f = Field();
        Type("abcd");
        // The caret goes from 4 to 3, so Backspace removes the c and leaves it at 2.
        w.Tap(Key.Left);
        w.Tap(Key.Backspace); // removes c
        Assert.Equal("abd", f.Text);
        Assert.Equal(2, f.CaretPosition);
        w.Tap(Key.Home);
        w.Tap(Key.Delete);
        Assert.Equal("bd", f.Text);
        // Shift is held while End is tapped, which stretches the selection from the caret at 0 to
        // the end of "bd".
        w.Input.Keyboard.Press(Key.LeftShift);
        w.Tap(Key.End);
        w.Input.Keyboard.Release(Key.LeftShift);
        Assert.Equal("bd", f.SelectedText);
        Type("xy"); // replaces the selection
        Assert.Equal("xy", f.Text);
        Chord(Key.A);
        Chord(Key.C);
        Assert.Equal("xy", w.Input.Clipboard.GetText());
    }

    [Fact]
    public void TheLimitHoldsForTypingAndPasting()
    {
        var f = Field(limit: 5);
        Type("abc");
        w.Input.Clipboard.SetText("1234\n5678");
        // Three of five places are taken, so just "12" of the pasted text fits. Setting Text from
        // code is cut in the same way.
        Chord(Key.V);
        Assert.Equal("abc12", f.Text);
        f.Text = "too long for it";
        Assert.Equal("too l", f.Text);
    }

    /// <summary>
    /// The e-mail case drops the space and the second @; the integer case drops the letter and the
    /// minus that is not in front.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.EmailAddress, "pilot @bay@x.com", "pilot@bayx.com")]
    [InlineData(UiContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(UiContentType.Standard, "any <b>thing</b>", "any <b>thing</b>")]
    public void ContentTypesLetInOnlyTheirCharacters(UiContentType type, string typed, string expected)
    {
        var f = Field(type);
        Type(typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void EnterSubmitsAndEscapeRestoresTheTextEditingStartedWith()
    {
        var f = Field();
        var submitted = new List<string>();
        var ended = new List<string>();
        f.Submitted += submitted.Add;
        f.EditEnded += ended.Add;
        Type("alpha");
        w.Tap(Key.Enter);
        Assert.False(f.IsEditing); // the Enter that ends editing does not start it again
        Assert.Equal(new[] { "alpha" }, submitted);

        w.Tap(Key.Enter); // submit on the selected field starts editing
        Assert.True(f.IsEditing);
        Type("beta");
        // Escape goes back to "alpha", the text this second edit began with. EditEnded fires for
        // both ways out, Submitted only for Enter.
        w.Tap(Key.Escape);
        Assert.False(f.IsEditing);
        Assert.Equal("alpha", f.Text);
        Assert.Equal(new[] { "alpha", "alpha" }, ended);
        Assert.Single(submitted);
    }

    [Fact]
    public void WhileEditingTheArrowsDoNotNavigateAway()
    {
        // Sits to the right of the field, so Right would select it. During editing that key only
        // moves the caret; once Enter has ended the edit, the same key navigates.
        var other = w.Box("Other", 400, 0, 100, 40).With<UiButton>();
        var f = Field();
        Type("ab");
        w.Tap(Key.Right);
        w.Tap(Key.Left);
        Assert.Same(f.GameObject, w.Events.SelectedObject);
        w.Tap(Key.Enter);
        w.Tap(Key.Right);
        Assert.Same(other.GameObject, w.Events.SelectedObject);
    }
}
