/*
 * Drives a TextInputField through a HeadlessHost with simulated clicks, keys, typing and pasting,
 * and checks its text, caret and focus. Make builds a scene with one field and clicks it, so each
 * test starts with an empty, focused field. Limits and deletions go by text elements, what a
 * reader sees as one character, while the caret is compared with UTF-16 positions in the text. A
 * limit of 0 leaves the length open.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.UI;

public class TextInputFieldTests
{
    private static (HeadlessHost Host, TextInputField Field) Make(int limit)
    {
        // Filled in by the scene callback, which must have run before the click below uses it.
        TextInputField field = null!;
        var host = new HeadlessHost();
        host.SetScreenSize(1920, 1080);
        host.StartScene(s =>
        {
            var o = UIFixture.Box(UIFixture.Canvas(s), "name", new Vector2(960, 540), new Vector2(600, 100));
            o.Add<Image>();
            field = o.Add<TextInputField>(f => f.CharacterLimit = limit);
        });
        host.Step();
        host.Click(field.Object);
        // Stops here if the click gave no focus; otherwise typed text would be ignored and the
        // tests would fail for a misleading reason.
        Assert.True(field.Focused);
        return (host, field);
    }

    /// <summary>
    /// The third row shows the difference in units: family, thumb with skin tone, flag, a and b are
    /// 5 text elements but 11 + 4 + 4 + 1 + 1 = 21 UTF-16 units, and all of it is kept.
    /// </summary>
    public static TheoryData<string, string> Unicode => new()
    {
        // typed, kept with a limit of 5 text elements
        { "Alexander", "Alexa" },
        { "😀😃😄😁😆😅", "😀😃😄😁😆" },
        { "👨‍👩‍👧‍👦👍🏽🇩🇪ab", "👨‍👩‍👧‍👦👍🏽🇩🇪ab" },
        { "e\u0301a\u0308o\u0302u\u0300i\u0303x", "e\u0301a\u0308o\u0302u\u0300i\u0303" },
        { "שלום עולם", "שלום " },
        { "مرحبا بك", "مرحبا" },
        { "日本語のテキスト", "日本語のテ" },
        { "a\ud800b\udc00c", "a\ufffdb\ufffdc" }, // unpaired surrogates become replacement characters
        { "a\u0000b\nc\td", "abcd" },                // control characters are dropped
    };

    [Theory]
    [MemberData(nameof(Unicode))]
    public void TypedText_IsKeptWithinTheLimit_InWholeCharacters(string typed, string expected)
    {
        var (host, field) = Make(limit: 5);
        host.Type(typed);
        Assert.Equal(expected, field.Text);
        // The caret stands at the end in UTF-16 units, whereas Length on the next line counts text
        // elements.
        Assert.Equal(field.Text.Length, field.Caret);
        Assert.True(field.Length <= 5);
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void TypingInTheMiddle_AtTheLimit_KeepsTheTextAfterTheCaret()
    {
        var (host, field) = Make(limit: 5);
        host.Type("abde");
        host.Tap(Key.Left);
        host.Tap(Key.Left);
        // The caret is between b and d. The c fills the fifth and last place, and XYZ is dropped
        // instead of pushing d and e out.
        host.Type("cXYZ");
        Assert.Equal("abcde", field.Text);
        Assert.Equal(3, field.Caret);
    }

    [Fact]
    public void Backspace_AndDelete_RemoveWholeCharacters()
    {
        var (host, field) = Make(limit: 0);
        host.Type("a👨‍👩‍👧‍👦e\u0301z");
        host.Tap(Key.Backspace);          // z
        host.Tap(Key.Backspace);          // é (two code units)
        // The family is 11 UTF-16 units long, so removing single units would have left a broken
        // character here or below.
        Assert.Equal("a👨‍👩‍👧‍👦", field.Text);
        host.Tap(Key.Home);
        host.Tap(Key.Delete);             // a
        Assert.Equal("👨‍👩‍👧‍👦", field.Text);
        host.Tap(Key.Delete);             // the whole family
        Assert.Equal("", field.Text);
        host.Tap(Key.Backspace);          // nothing left: no harm
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void Paste_IsInsertedAtTheCaret()
    {
        var (host, field) = Make(limit: 0);
        host.Type("Bus");
        host.Tap(Key.Home);
        host.Paste("My ");
        Assert.Equal("My Bus", field.Text);
    }

    [Fact]
    public void Enter_EndsEditing_AndHandsOverTheText()
    {
        var (host, field) = Make(limit: 0);
        var ended = new List<string>();
        field.OnEndEdit(ended.Add);
        host.Type("Sam");
        host.Tap(Key.Enter);
        Assert.False(field.Focused);
        // Exactly one call, with the finished text.
        Assert.Equal(new[] { "Sam" }, ended);
        // The field has lost its focus, so this typing must not reach it.
        host.Type("more");
        Assert.Equal("Sam", field.Text);
    }

    [Fact]
    public void ClickingElsewhere_EndsEditing()
    {
        var (host, field) = Make(limit: 0);
        host.Type("x");
        // A corner of the 1920 by 1080 screen, far from the field placed at 960, 540.
        host.ClickAt(new Vector2(5, 5));
        Assert.False(field.Focused);
        // The UI system must agree that editing is over, not just the field.
        Assert.False(host.Engine.GetSystem<UISystem>().IsEditingText);
    }

    [Fact]
    public void NonInteractableField_TakesNoFocus()
    {
        var (host, field) = Make(limit: 0);
        // Make leaves the field focused, so Enter first ends that. Without it the check below
        // could not tell old focus from focus given by the new click.
        host.Tap(Key.Enter);
        field.Interactable = false;
        host.Click(field.Object);
        host.Type("x");
        Assert.False(field.Focused);
        Assert.Equal("", field.Text);
    }
}
