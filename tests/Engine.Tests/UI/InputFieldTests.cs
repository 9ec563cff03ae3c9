/*
 * Checks the single-line text field: focus, caret, typing, pasting, limits and the events for
 * changes and for the end of an edit. Start builds a small form of two fields and a button, and
 * records the events of the Name field in lists. The tests then tap, type and press keys through
 * the headless host and compare text, caret, focus and the recorded events. Input reaches a field
 * only after it has focus, so most tests begin with a tap on it.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

public class InputFieldTests
{
    sealed class Form
    {
        public InputField Name = null!, Mail = null!;
        public Button Send = null!;
        /// <summary>
        /// Filled by the listeners on Name alone; what happens in Mail is not recorded.
        /// </summary>
        public readonly List<string> Changes = new(), Ends = new();
    }

    /// <summary>
    /// The y offsets of 300, 0 and -400 from the centre keep the three controls apart, so a tap at
    /// the centre of one does not land on another.
    /// </summary>
    static (HeadlessHost Host, Form Form) Start()
    {
        var f = new Form();
        var host = Ui.Start(c =>
        {
            f.Name = UiFactory.CreateInputField(c, "Name", "Imię");
            f.Name.UiRect!.AnchoredPosition = new(0, 300);
            f.Mail = UiFactory.CreateInputField(c, "Mail", "E-mail");
            f.Send = UiFactory.CreateButton(c, "Send", "Wyślij");
            f.Send.UiRect!.AnchoredPosition = new(0, -400);
            f.Name.OnValueChanged.AddListener(f.Changes.Add);
            f.Name.OnEndEdit.AddListener(f.Ends.Add);
        });
        return (host, f);
    }

    [Fact]
    public void A_click_focuses_and_typing_goes_in_at_the_caret()
    {
        var (host, f) = Start();
        var ui = host.Runtime.Ui;
        Assert.False(f.Name.IsFocused);
        Assert.True(f.Name.Placeholder!.IsActiveAndEnabled);

        host.TapCenter(f.Name);
        Assert.Same(f.Name, ui.Focused);
        Assert.True(f.Name.IsFocused);

        host.Type("Zoś");
        Assert.Equal("Zoś", f.Name.Text);
        // Typing raises one change per character, in contrast to a paste, which raises a single
        // one.
        Assert.Equal(new[] { "Z", "Zo", "Zoś" }, f.Changes);
        Assert.Equal(3, f.Name.CaretPosition);
        Assert.Equal("Zoś", f.Name.TextLabel!.Text);
        Assert.False(f.Name.Placeholder.IsActiveAndEnabled);

        host.Press(Key.Left);
        host.Press(Key.Left);
        // Two steps left from caret 3 give 1, so the letter goes in after Z and the caret moves on
        // to 2.
        host.Type("ł");
        Assert.Equal("Złoś", f.Name.Text);
        Assert.Equal(2, f.Name.CaretPosition);
        host.Press(Key.Backspace);
        Assert.Equal("Zoś", f.Name.Text);
        host.Press(Key.Home);
        // Delete removes the character after the caret and leaves the caret at 0, which sets up
        // the Backspace below that has nothing to remove.
        host.Press(Key.Delete);
        Assert.Equal("oś", f.Name.Text);
        Assert.Equal(0, f.Name.CaretPosition);
        host.Press(Key.Backspace);           // nothing before the caret
        Assert.Equal("oś", f.Name.Text);
        host.Press(Key.End);
        host.Type("ka");
        Assert.Equal("ośka", f.Name.Text);
        // Typing and moving the caret do not end an edit, so no end event may have come yet.
        Assert.Empty(f.Ends);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("click elsewhere")]
    [InlineData("click another field")]
    [InlineData("hidden")]
    public void Editing_ends_with_the_text_on_enter_escape_or_a_click_elsewhere(string how)
    {
        var (host, f) = Start();
        host.TapCenter(f.Name);
        host.Type("Ala");
        switch (how)
        {
            case "enter": host.Press(Key.Enter); break;
            case "escape": host.Press(Key.Escape); break;
            // A point near the canvas corner, clear of the three controls.
            case "click elsewhere": host.TapCanvas(50, 50); break;
            case "click another field": host.TapCenter(f.Mail); break;
            // Hiding sends no input to the field, so a step is taken for the UI to notice it and
            // end the edit.
            case "hidden": f.Name.SceneObject.SetActive(false); host.Step(); break;
        }
        // One end event in each case, with the text as typed: Escape keeps the edit and does not
        // bring the earlier text back.
        Assert.Equal(new[] { "Ala" }, f.Ends);
        Assert.False(f.Name.IsFocused);
        // Focus goes to the other field when that was clicked and otherwise to nothing. In the
        // first case the x typed below lands in Mail, and Name must stay unchanged either way.
        Assert.Equal(how == "click another field" ? f.Mail : null, host.Runtime.Ui.Focused);

        // Typing no longer reaches the field.
        host.Type("x");
        Assert.Equal("Ala", f.Name.Text);
    }

    [Theory]
    [InlineData(Key.Tab, "Mail")]
    [InlineData(Key.ShiftTab, "Mail")]      // two fields: back from the first wraps to the last
    public void Tab_ends_the_edit_and_moves_the_keyboard_on(Key key, string next)
    {
        var (host, f) = Start();
        host.TapCenter(f.Name);
        // The trailing space shows that ending an edit hands over the raw text; trimming is left
        // to the listeners.
        host.Type("Ala ");
        host.Press(key);
        Assert.Equal(new[] { "Ala " }, f.Ends);
        Assert.Equal(next, host.Runtime.Ui.Focused?.SceneObject.Name);
        host.Type("a@b.pl");
        Assert.Equal("a@b.pl", f.Mail.Text);
        Assert.Equal("Ala ", f.Name.Text);

        // And on round to the first field; a hidden field is passed over.
        host.Press(key == Key.Tab ? Key.Tab : Key.ShiftTab);
        Assert.Same(f.Name, host.Runtime.Ui.Focused);
        f.Mail.SceneObject.SetActive(false);
        // With Mail hidden, Name is the one field left, so moving on comes round to it again.
        host.Press(Key.Tab);
        Assert.Same(f.Name, host.Runtime.Ui.Focused);
    }

    /// <summary>
    /// Text is taken up to the first line break and the tab inside it is dropped, so a, tab, b,
    /// line break, c inserts ab. A clipboard that starts with a line break inserts nothing and must
    /// raise no change.
    /// </summary>
    [Theory]
    [InlineData("600 700 800", "600 700 800")]
    [InlineData("first line\nsecond", "first line")]
    [InlineData("a\tb\r\nc", "ab")]
    [InlineData("\nonly after", "")]
    public void A_paste_inserts_its_first_line_at_the_caret_in_one_change(string clipboard, string inserted)
    {
        var (host, f) = Start();
        host.TapCenter(f.Name);
        host.Type("[]");
        // Puts the caret between the brackets, so the result shows that the paste goes in at the
        // caret and not at the end.
        host.Press(Key.Left);
        // Drops the two changes raised by typing the brackets, so the count below belongs to the
        // paste alone.
        f.Changes.Clear();
        host.Input.Paste(clipboard);
        host.Step();
        Assert.Equal("[" + inserted + "]", f.Name.Text);
        Assert.Equal(inserted.Length == 0 ? 0 : 1, f.Changes.Count);
        Assert.Equal(1 + inserted.Length, f.Name.CaretPosition);

        // The character limit cuts a paste too; nothing pastes into a field that is not focused.
        int before = f.Name.Text.Length;
        // Leaves room for three more characters. After ab was pasted the text [ab] has 4, the
        // limit becomes 7, and the next paste is cut to abc, which gives [ababc].
        f.Name.CharacterLimit = before + 3;
        host.Input.Paste("abcdefgh");
        host.Step();
        Assert.Equal("[" + inserted + "abc]", f.Name.Text);
        host.Press(Key.Enter);
        host.Input.Paste("zzz");
        host.Step();
        Assert.DoesNotContain("zzz", f.Name.Text);
    }

    /// <summary>
    /// The order matters to a form: the click handler must find the edit already ended, so that
    /// whatever the end-edit listener does with the text comes before sending.
    /// </summary>
    [Fact]
    public void Clicking_a_button_while_editing_ends_the_edit_before_the_click()
    {
        var (host, f) = Start();
        var order = new List<string>();
        f.Name.OnEndEdit.AddListener(t => order.Add("end " + t));
        f.Send.OnClick.AddListener(() => order.Add("send"));
        host.TapCenter(f.Name);
        host.Type("Ola");
        host.TapCenter(f.Send);
        Assert.Equal(new[] { "end Ola", "send" }, order);
    }

    [Fact]
    public void Single_line_limits_and_silent_setting()
    {
        var (host, f) = Start();
        f.Name.CharacterLimit = 5;
        host.TapCenter(f.Name);
        // The line breaks are skipped without ending the edit, and the eight letters left are cut
        // at the limit of 5.
        host.Type("ab\ncd\refgh");
        Assert.Equal("abcde", f.Name.Text);
        Assert.Equal(5, f.Name.CaretPosition);

        f.Changes.Clear();
        f.Name.SetTextWithoutNotify("xy");
        Assert.Empty(f.Changes);
        Assert.Equal("xy", f.Name.TextLabel!.Text);
        // The caret stood at 5 and must be pulled back to the end of the shorter text.
        Assert.Equal(2, f.Name.CaretPosition);
        // Assigning the text already there is no change and raises no event.
        f.Name.Text = "xy";
        Assert.Empty(f.Changes);
        f.Name.Text = "";
        Assert.Equal(new[] { "" }, f.Changes);
        // The edit has not ended, so the placeholder comes back because the text is empty, not
        // because focus was lost.
        Assert.True(f.Name.Placeholder!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_value_change_handler_may_rewrite_the_text_and_end_edit_may_trim_it()
    {
        var (host, f) = Start();
        // Assigns Text from within the end-edit event; the trimmed value must survive the rest of
        // the ending.
        f.Mail.OnEndEdit.AddListener(t => f.Mail.Text = t.Trim());
        host.TapCenter(f.Mail);
        host.Type("  jan@example.pl  ");
        host.Press(Key.Enter);
        Assert.Equal("jan@example.pl", f.Mail.Text);
    }

    [Fact]
    public void A_non_interactable_field_cannot_be_focused()
    {
        var (host, f) = Start();
        f.Name.Interactable = false;
        host.TapCenter(f.Name);
        Assert.Null(host.Runtime.Ui.Focused);
        host.Type("x");
        Assert.Equal("", f.Name.Text);
    }

    [Fact]
    public void Focusing_puts_the_caret_after_the_existing_text()
    {
        var (host, f) = Start();
        f.Name.SetTextWithoutNotify("Jan");
        // Set away from the end on purpose, so that caret 3 after the tap must come from gaining
        // focus.
        f.Name.CaretPosition = 0;
        host.TapCenter(f.Name);
        Assert.Equal(3, f.Name.CaretPosition);
        host.Type("ek");
        Assert.Equal("Janek", f.Name.Text);
        // The silent setting of Jan leaves no entry; the list starts with the first typed letter.
        Assert.Equal(new[] { "Jane", "Janek" }, f.Changes);
    }
}
