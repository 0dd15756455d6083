using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>
/// The games-service account as the screen shows it: the signed-in player's name or "Signed out", and
/// in one place either Sign in or Sign out, whichever the state asks for.
/// </summary>
public sealed class AccountSwitch : Behaviour
{
    public const string SignedOut = "Signed out";

    public GamesService client = null!;
    public GameObject? signIn;
    public GameObject? signOut;
    public Text? nameLabel;

    string? shownFor;
    bool shownSignedIn;

    protected override void Start()
    {
        if (nameLabel is not null) nameLabel.ShrinkToFit = true; // a long name fits in smaller letters
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        bool signedIn = client.IsSignedIn;
        signIn?.SetActive(!signedIn);
        signOut?.SetActive(signedIn);
        if (nameLabel is null || (shownFor is not null && shownSignedIn == signedIn)) return;
        shownFor = client.Player;
        shownSignedIn = signedIn;
        nameLabel.Value = signedIn ? "Signed in: " + BoardColumns.Ellipsis(client.Player, 18) : SignedOut;
    }
}
