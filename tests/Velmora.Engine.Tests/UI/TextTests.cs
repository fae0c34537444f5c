/*
 * Checks label text, font coverage and the input field. Label tests compare what is drawn with
 * what was set, and measure wrapped lines by the average glyph width of the measuring renderer.
 * Field tests get a laid-out field from Field, focus it by click or Activate, queue keys or text
 * on the host's input, and step a frame so that the field takes them in before its text, listeners
 * or clipboard are checked.
 */
using System.Numerics;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class TextTests
{
    [Fact]
    public void Labels_draw_letters_with_combining_marks_as_the_composed_letter()
    {
        // U+0306 after и makes й, and U+0308 after е makes ё. Only DisplayText is composed; Text
        // must keep the characters as they were given.
        var label = new Label { Text = "Тоглогчи\u0306н е\u0308" };
        Assert.Equal("Тоглогчйн ё", label.DisplayText);
        Assert.Equal("Тоглогчи\u0306н е\u0308", label.Text);
    }

    [Fact]
    public void Long_text_wraps_at_word_breaks_to_the_rectangle()
    {
        using var ui = new UiTestScene();
        var label = ui.Add<Label>("L");
        label.Place(0, 0, 400, 400);
        label.FontSize = 20;
        label.Text = "Морь хурдан уралдаан талд болно\nшинэ мөр";
        ui.Host.Step();
        // 400 px at 11.2 px a letter is 35 letters a line.
        Assert.Equal(["Морь хурдан уралдаан талд болно", "шинэ мөр"], label.Lines);
        // The first 31 letters fit in 35, but with the comma, a space and the six letters of the
        // next word the line would reach 39, so it has to break.
        label.Text = "Морь хурдан уралдаан талд болно, хүүхэд унаач бэлтгэлээ хийлээ";
        ui.Host.Step();
        Assert.True(label.Lines.Count > 1);
        Assert.All(label.Lines, l => Assert.True(l.Length * 20 * MeasuringUiRenderer.AverageGlyphWidth <= 400, l));
    }

    [Fact]
    public void The_shipped_font_has_every_character_the_game_draws()
    {
        var font = FindFont();
        Assert.Empty(FontCoverage.Missing(font, FontCoverage.GameCodepoints()));
        // The coverage check above would pass on an empty list, so these characters make sure the
        // list itself holds what the game needs. Each is a single UTF-16 unit, so the cast gives
        // its code point.
        foreach (var c in "ӨөҮү₮∞«»—…0123456789")
        {
            Assert.Contains((int)c, FontCoverage.GameCodepoints());
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the font, so it works at
    /// any build depth. Past the root, Parent is null and the search ends in the exception.
    /// </summary>
    internal static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("assets/fonts/DejaVuSans.ttf");
    }

    /// <summary>
    /// A limit of 0 means no limit. The step lays the field out so that a click can hit it, and the
    /// caller disposes the returned scene.
    /// </summary>
    private static (UiTestScene Ui, InputField Field) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var ui = new UiTestScene();
        var field = ui.Add<InputField>("Name");
        field.Place(0, 0, 800, 100);
        field.ContentType = type;
        field.CharacterLimit = limit;
        ui.Host.Step();
        return (ui, field);
    }

    [Fact]
    public void Typing_editing_and_the_end_of_an_edit_in_a_field()
    {
        var (ui, field) = Field();
        using var _ = ui;
        var ended = new List<string>();
        field.AddEndEditListener(ended.Add);
        ui.Click(new Vector2(100, 50));
        Assert.True(field.IsFocused);

        ui.Host.Input.Type("Бат-Өлзий");
        ui.Host.Step();
        ui.Host.Input.Tap(Input.Key.Backspace);
        ui.Host.Input.Tap(Input.Key.Home);
        // Backspace removes the final й and Home moves the caret to 0. The step lets both take
        // effect before Ү is typed, which then lands in front and leaves the caret at 1.
        ui.Host.Step();
        ui.Host.Input.Type("Ү");
        ui.Host.Step();
        Assert.Equal("ҮБат-Өлзи", field.Text);
        Assert.Equal(1, field.CaretPosition);

        ui.Host.Input.Tap(Input.Key.Enter);
        ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["ҮБат-Өлзи"], ended);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_go_through_the_clipboard()
    {
        var (ui, field) = Field();
        using var _ = ui;
        field.Text = "хурд";
        field.Activate();
        // Control is never released here, so the later V is also read as a shortcut and pastes.
        ui.Host.Input.KeyDown(Input.Key.LeftControl);
        ui.Host.Input.Tap(Input.Key.A);
        ui.Host.Input.Tap(Input.Key.X);
        ui.Host.Step();
        Assert.Equal("", field.Text);
        Assert.Equal("хурд", ui.Host.Platform.Clipboard.GetText());

        ui.Host.Platform.Clipboard.SetText("морь\nминь");
        ui.Host.Input.Tap(Input.Key.V);
        ui.Host.Step();
        // The field holds one line, so the pasted line break becomes a space.
        Assert.Equal("морь минь", field.Text);
    }

    [Theory]
    [InlineData(ContentType.Integer, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.Standard, 5, "Хурдан морь", "Хурда")]
    [InlineData(ContentType.Password, 0, "нууц", "нууц")]
    public void Fields_filter_what_their_content_type_and_limit_allow(ContentType type, int limit, string typed, string expected)
    {
        var (ui, field) = Field(type, limit);
        using var _ = ui;
        field.Activate();
        ui.Host.Input.Type(typed);
        ui.Host.Step();
        // An integer field drops the letter and takes a minus only in front, so "-12a3-4" becomes
        // "-1234". The limit of 5 keeps the first five letters, and a password field keeps its
        // real text.
        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData("Бат😀", false, "Бат", "😀")]
    [InlineData("Бат👍🏽", true, "Бат", "👍🏽")]
    [InlineData("♥️★Өлзий", false, "♥★Өлзий", "\uFE0F")]
    [InlineData("Бат-Өлзий", true, "Бат-Өлзий", "")]
    public void A_field_keeps_out_typed_or_pasted_emoji_and_says_what_it_refused(string text, bool paste, string kept, string refused)
    {
        var (ui, field) = Field();
        using var _ = ui;
        // The filter sees whole code points, not UTF-16 halves. In "♥️" the heart is kept and only
        // the variation selector U+FE0F is refused.
        field.Accepts = cp => !Emoji.Is(cp);
        var heard = new List<string>();
        field.AddRefusedListener(heard.Add);
        field.Activate();
        if (paste)
        {
            ui.Host.Platform.Clipboard.SetText(text);
            ui.Host.Input.KeyDown(Input.Key.LeftControl);
            ui.Host.Input.Tap(Input.Key.V);
        }
        else
        {
            ui.Host.Input.Type(text);
        }
        ui.Host.Step();
        Assert.Equal(kept, field.Text);
        // Refusals may arrive in several calls, as with the thumb and its skin tone, so the pieces
        // are joined before comparing.
        Assert.Equal(refused, string.Concat(heard));
        Assert.Equal(refused.Length > 0, Emoji.Any(text));
    }

    [Fact]
    public void A_password_is_never_copied_out()
    {
        var (ui, field) = Field(ContentType.Password);
        using var _ = ui;
        // A known value goes in first, so the check catches a copy that blanks the clipboard as
        // well as one that leaks the password.
        ui.Host.Platform.Clipboard.SetText("before");
        field.Text = "secret";
        field.Activate();
        ui.Host.Input.KeyDown(Input.Key.LeftControl);
        ui.Host.Input.Tap(Input.Key.A);
        ui.Host.Input.Tap(Input.Key.C);
        ui.Host.Step();
        Assert.Equal("before", ui.Host.Platform.Clipboard.GetText());
    }
}
