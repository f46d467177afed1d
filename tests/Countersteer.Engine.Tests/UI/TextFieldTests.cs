/*
 * Checks typing, caret movement and the end of editing in a text field. The constructor places a
 * field limited to eight characters and attaches two listeners that record each changed text and
 * each finished edit. Tests must click the field first, since typing without focus is dropped, and
 * then compare the text, the caret and the recorded calls.
 */
using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

public sealed class TextFieldTests
{
    private readonly UiStage _stage = new();
    private readonly TextField _field;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public TextFieldTests()
    {
        _field = UiFactory.CreateTextField(_stage.Canvas.SceneObject, "Nick", "Your name");
        _field.Rect().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
        _field.CharacterLimit = 8;
        _field.AddValueChangedListener(_changes.Add);
        _field.AddEndEditListener(_ends.Add);
    }

    [Fact]
    public void TypingNeedsFocusAndKeepsToTheLimit()
    {
        var host = _stage.Host;
        host.Type("ignored");
        Assert.Equal("", _field.Text);
        Assert.True(_field.PlaceholderView!.Enabled);

        host.ClickOn(_field);
        Assert.True(_field.IsFocused);
        host.Type("Anna\u0007 Karenina"); // the bell is a control character and is dropped
        // Without the bell the input is "Anna Karenina", cut after eight characters. Had the bell
        // used up a place, the text would stop at "Anna Ka".
        Assert.Equal("Anna Kar", _field.Text);
        Assert.Equal(8, _field.Caret);
        // The whole typed string raises one change, not one for each character.
        Assert.Equal(new[] { "Anna Kar" }, _changes);
        Assert.False(_field.PlaceholderView.Enabled);
        Assert.Equal("Anna Kar", _field.TextView!.Text);
    }

    [Fact]
    public void BackspaceAndCaretKeysEditWhereTheCaretIs()
    {
        var host = _stage.Host;
        host.ClickOn(_field);
        host.Type("abcd");
        host.Tap(Key.Backspace);
        Assert.Equal("abc", _field.Text);
        host.Tap(Key.Left);
        host.Tap(Key.Left);
        host.Type("X");
        // Backspace left the caret at 3 and two Lefts moved it to 1, so X goes in after "a" and
        // the caret ends at 2.
        Assert.Equal(("aXbc", 2), (_field.Text, _field.Caret));
        host.Tap(Key.Home);
        host.Tap(Key.Backspace); // nothing before the caret
        host.Tap(Key.Delete);
        // Home put the caret at 0, so Backspace changed nothing and raised no call, and Delete
        // removed the "a" after it.
        Assert.Equal("Xbc", _field.Text);
        Assert.Equal(new[] { "abcd", "abc", "aXbc", "Xbc" }, _changes); // one call per editing frame
    }

    [Fact]
    public void ReturnEndsTheEditWithTheText()
    {
        var host = _stage.Host;
        host.ClickOn(_field);
        host.Type("Bo");
        host.Tap(Key.Return);

        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "Bo" }, _ends);
        // −1 means that no caret is drawn.
        Assert.Equal(-1, _field.TextView!.CaretIndex);
        host.Type("more");
        Assert.Equal("Bo", _field.Text);
    }

    [Fact]
    public void PressingElsewhereEndsTheEditAndTheCaretBlinksInRealTime()
    {
        var host = _stage.Host;
        host.ClickOn(_field);
        // Stops game time, so a blink counted in game time would never change the caret.
        host.Runtime.Time.Scale = 0f;
        Assert.Equal(0, _field.TextView!.CaretIndex);
        host.RunSeconds(0.6f);
        // The caret is hidden about 0.6 s after the click and back at about 1.1 s.
        Assert.Equal(-1, _field.TextView.CaretIndex);
        host.RunSeconds(0.5f);
        Assert.Equal(0, _field.TextView.CaretIndex);

        host.Click(new Vector2(900, 600));
        Assert.False(_field.IsFocused);
        // The end of an edit is reported even though nothing was typed.
        Assert.Equal(new[] { "" }, _ends);
    }

    [Fact]
    public void TextSetFromCodeIsCutToTheLimitAndRaisesNothing()
    {
        _field.Text = "A much too long name";
        Assert.Equal("A much t", _field.Text);
        // Only user edits call the change listener, so code can set the text without setting off
        // its own handler.
        Assert.Empty(_changes);
    }
}
