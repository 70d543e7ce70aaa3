/*
 * Checks text fields through queued keys and text, as a player would use them on a HeadlessHost.
 * Input is processed when frames run, in the order it was queued, and goes to the focused field.
 * Type picks a field by its object's name, and the tests then read the field's text, caret, focus
 * and events.
 */
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class InputFieldTests
{
    /// <summary>
    /// The size and position give the field an area on the screen, and configure sets the options
    /// of the new component.
    /// </summary>
    private static InputField Field(string name, Vector2 at, Action<InputField>? configure = null) =>
        new SceneObject(name) { LocalPosition = at, Size = new Vector2(400, 60) }.AddComponent(configure);

    [Fact]
    public void Typing_edits_at_the_caret_keeps_the_limit_masks_passwords_and_enter_submits()
    {
        using var host = new HeadlessHost();
        var password = Field("Password", new Vector2(640, 200), f => { f.ContentType = ContentType.Password; f.CharacterLimit = 6; f.Placeholder = "Password"; });
        var submitted = new List<string>();
        var ended = new List<string>();
        password.onSubmit.AddListener(submitted.Add);
        password.onEndEdit.AddListener(ended.Add);
        Assert.Equal("Password", password.PlaceholderLabel!.Text);
        Assert.True(password.PlaceholderLabel.SceneObject.ActiveSelf);

        host.Type("Password", "secret99");
        // Eight characters were typed; the limit of 6 drops "99".
        Assert.Equal("secret", password.Text);
        Assert.Equal("******", password.DisplayText);
        Assert.Equal("******", password.TextLabel!.Text);
        Assert.False(password.PlaceholderLabel.SceneObject.ActiveSelf);
        Assert.True(password.IsFocused);

        // The caret moves from 6 to 4, Backspace removes the "r" before it and Delete the "e"
        // after it, leaving "sect" with the caret at 3.
        host.PressKey(Key.Left, Key.Left, Key.Backspace, Key.Delete);
        Assert.Equal("sect", password.Text);
        Assert.Equal(3, password.CaretPosition);
        host.Device.Input.QueueText("XY");
        host.Frames(1);
        // Inserted at the caret, not appended, which brings the text exactly to the limit of six.
        Assert.Equal("secXYt", password.Text);

        host.PressKey(Key.Enter);
        Assert.Equal(["secXYt"], submitted);
        // Enter raises both events and drops the focus; they carry the real text, not the mask.
        Assert.Equal(["secXYt"], ended);
        Assert.False(password.IsFocused);
        Assert.Equal("secXYt", host.Text("Password"));
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit_and_keys_still_reach_update_as_key_down()
    {
        using var host = new HeadlessHost();
        var name = Field("Name", new Vector2(640, 200));
        var number = Field("Amount", new Vector2(640, 400), f => f.ContentType = ContentType.IntegerNumber);
        var ended = new List<string>();
        name.onEndEdit.AddListener(ended.Add);
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();

        host.Type("Name", "Ann");
        host.Type("Amount", "-12a3-");
        // Typing into the second field took the focus from the first and so ended its edit.
        Assert.Equal(["Ann"], ended);
        // The letter is dropped, and so is the second minus, since a sign is accepted just at the
        // start.
        Assert.Equal("-123", number.Text);
        Assert.False(name.IsFocused);
        host.PressKey(Key.Escape);
        Assert.Equal(1, watcher.Escapes);
        host.Frames(2);
        // The key counts as down in a single frame; further frames must not report it again.
        Assert.Equal(1, watcher.Escapes);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_at_once_so_text_of_the_same_frame_goes_there()
    {
        using var host = new HeadlessHost();
        var mail = Field("Mail", new Vector2(640, 200));
        var secret = Field("Secret", new Vector2(640, 300), f => f.NextField = mail);
        // Set afterwards because "secret" did not exist when "mail" was created. The two fields
        // now form a ring.
        mail.NextField = secret;
        host.Type("Mail", "ann@example.org");
        // Tab and text are queued before the same frame. If the focus moved a frame later,
        // "wrongpass" would end up in the mail field.
        host.Device.Input.QueueKey(Key.Tab);
        host.Device.Input.QueueText("wrongpass");
        host.Frames(1);
        Assert.Equal("ann@example.org", mail.Text);
        Assert.Equal("wrongpass", secret.Text);
        host.PressKey(Key.Tab);
        Assert.True(mail.IsFocused);
    }

    internal sealed class KeyWatcher : Controller
    {
        public int Escapes;

        /// <summary>
        /// Counts the frames in which Escape is reported as newly pressed, so a key reported twice
        /// would show as 2.
        /// </summary>
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape))
                Escapes++;
        }
    }
}
