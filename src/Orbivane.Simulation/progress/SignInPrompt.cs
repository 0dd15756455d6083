/*
 * Drives the sign-in panel from two typed strings, a focus flag and a sending flag. Open resets
 * that state and claims the keyboard through Input.CapturingText, Update edits the focused string
 * from each frame's input, and Submit hands both to the services, whose callback closes the panel
 * or shows the refusal. The labels follow a changed string or focus only once Show runs.
 */
using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// The sign-in by hand for an online games service: a name and a password typed into two fields, the
/// name registered when it is free. Opens from the sign-in buttons; the password is shown as dots,
/// kept only until the request is sent, and never logged.
/// </summary>
public sealed class SignInPrompt : Behaviour
{
    public const int MaxName = 24;
    public const int MaxPassword = 64;
    public const string Working = "signing in...";
    public const string Refused = "wrong name or password";
    public const string NoAnswer = "the server did not answer";

    public GooglePlayServices services = null!;
    public GameObject panel = null!;
    public Text nameField = null!;
    public Text passwordField = null!;
    public Text status = null!;
    public Color fieldColor = new(235, 240, 255, 255);
    public Color focusColor = new(255, 214, 102, 255);

    string name = "";
    string password = "";
    bool passwordFocused;
    /// <summary>
    /// True from Submit until its callback; meanwhile Update ignores typing and Escape, and a
    /// second Submit returns at once.
    /// </summary>
    bool sending;

    public bool IsOpen => panel.ActiveSelf;
    public string Name => name;
    public bool PasswordFocused => passwordFocused;

    public void Open()
    {
        name = services.client.Player;
        password = "";
        // With a player name already known only the password is missing, so typing starts there;
        // otherwise it starts in the name.
        passwordFocused = name.Length > 0;
        status.Value = "";
        sending = false;
        panel.SetActive(true);
        Input.CapturingText = true;
        Show();
    }

    public void Close()
    {
        panel.SetActive(false);
        password = "";
        Input.CapturingText = false;
    }

    public void FocusName()
    {
        passwordFocused = false;
        Show();
    }

    public void FocusPassword()
    {
        passwordFocused = true;
        Show();
    }

    public void Submit()
    {
        if (sending) return;
        if (name.Trim().Length == 0 || password.Length == 0)
        {
            status.Value = "type a name and a password";
            return;
        }
        sending = true;
        status.Value = Working;
        var typed = password;
        // Cleared before the request goes out, leaving only the local copy for the call; after a
        // refusal the name stays and the password is typed anew.
        password = "";
        Show();
        services.SignInWith(name.Trim(), typed, result =>
        {
            sending = false;
            if (result == SignInStatus.Success)
            {
                Close();
                return;
            }
            status.Value = Refused;
        });
    }

    protected override void Update()
    {
        if (!panel.ActiveSelf || sending) return;
        var input = Input;
        if (input.EscapePressed)
        {
            Close();
            return;
        }
        bool changed = false;
        for (int i = 0; i < input.BackspacesThisFrame; i++)
        {
            ref string field = ref passwordFocused ? ref password : ref name;
            if (field.Length == 0) break;
            // A character outside the 16-bit range takes two chars, so a trailing pair goes as
            // one: "a😀" has length 3 and becomes "a".
            field = field[..^(char.IsLowSurrogate(field[^1]) && field.Length > 1 ? 2 : 1)];
            changed = true;
        }
        foreach (var c in input.TextThisFrame)
        {
            if (c == '\t')
            {
                passwordFocused = !passwordFocused;
                changed = true;
                continue;
            }
            if (char.IsControl(c)) continue;
            // Skips the character instead of ending the loop, because a later tab in the same
            // frame must still switch fields: "bob\tpw" fills both.
            if (passwordFocused ? password.Length >= MaxPassword : name.Length >= MaxName) continue;
            if (passwordFocused) password += c;
            else name += c;
            changed = true;
        }
        if (changed) Show();
    }

    void Show()
    {
        nameField.Value = name + (passwordFocused ? "" : "_");
        passwordField.Value = new string('*', password.Length) + (passwordFocused ? "_" : "");
        nameField.Color = passwordFocused ? fieldColor : focusColor;
        passwordField.Color = passwordFocused ? focusColor : fieldColor;
    }
}
