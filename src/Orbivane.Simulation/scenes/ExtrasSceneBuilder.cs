/*
 * Builds the extras scene in one pass, creating objects in dependency order and returning the ones
 * other code needs to reach in a single ExtrasScene record. UiFactory makes the widgets under one
 * canvas, while long-lived services come in from outside: the link actions and music from
 * AppObjects, the sign-in client from GooglePlayServices. Where a click handler is a method of a
 * component, that component is added first and the button is wired to it afterwards. The event
 * panel is made last, after the widgets it has to cover.
 */
using System.Numerics;
using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;
using Orbivane.Progress;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The objects of one load of the extras scene.</summary>
public sealed record ExtrasScene(
    GameObject EventPanel,
    eventPanel EventPanelSwitch,
    GameObject CloseEventButton,
    IReadOnlyDictionary<string, GameObject> LinkButtons,
    GameObject SignInButton,
    GameObject SignOutButton,
    GameObject LeaderboardButton,
    GameObject BackButton,
    MusicScriptFinally MusicSwitch);

/// <summary>
/// The extras scene, one build index after the play scene: the event panel, the six outside links,
/// the games-service account and leaderboards, and the way back to the game.
/// </summary>
public static class ExtrasSceneBuilder
{
    public static ExtrasScene Build(Engine engine, GameContent content, AppObjects app, GooglePlayServices services)
    {
        SceneCamera.Create(engine);

        FrontendWidgets.SoundPlayer(engine, content.Sounds);

        var f = new UiFactory(engine);
        var canvas = f.Canvas("ExtrasCanvas", 0);
        canvas.AddComponent<Safearea>();
        f.Label(canvas, "ExtrasTitle", "Extras", Top, new Vector2(0, -70), new Vector2(400, 70), 56, Palette.TextMain);

        var l = app.Links;
        // Keyed by the object names in the rows below, so callers look a button up by that name; a
        // repeated name would replace the earlier entry here while both buttons stayed on the
        // canvas.
        var linkButtons = new Dictionary<string, GameObject>();
        (string name, string caption, Action open)[] rows =
        {
            ("InstagramButton", "Photos", l.instagram),
            ("YoutubeButton", "Videos", l.youtube),
            ("RedditButton", "Community", l.Reddit),
            ("SendEmailButton", "Support mail", l.SendEmail),
            ("PrivacyButton", "Privacy policy", l.privacy),
            ("RateAppButton", "Rate the game", l.RateApp),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, caption, open) = rows[i];
            // Two columns: buttons 230 wide centred at -125 and 125 span -240 to -10 and 10 to
            // 240, which leaves a gap of 20 and matches the 480 width of the leaderboard button
            // further down.
            float x = i % 2 == 0 ? -125 : 125;
            // The integer division comes first, so entries pair up by row: i = 0 and 1 give y 230,
            // 2 and 3 give 140, 4 and 5 give 50. A fourth row would land at -40, on top of the
            // rating hint at -45.
            float y = 230 - i / 2 * 90;
            // The stronger colour is picked by comparing the name, so renaming the rate button in
            // the rows without changing it here turns it into a soft button like the rest.
            linkButtons[name] = f.Button(canvas, name, caption, Center, new Vector2(x, y), new Vector2(230, 70), open, name == "RateAppButton" ? Palette.Button : Palette.ButtonSoft, 26);
        }
        f.Label(canvas, "RateHint", "Rating unlocks the Starship skin", Center, new Vector2(0, -45), new Vector2(480, 36), 22, Palette.Accent);

        // The account: who is signed in (or "Signed out") and the one button that changes it.
        var accountName = f.Label(canvas, "AccountName", "", Center, new Vector2(-125, -130), new Vector2(230, 64), 24, Palette.TextMain);
        // Sign in and Sign out share one position and size, so they overlap exactly; AccountSwitch
        // is handed both objects, along with the client and the name label, to manage them as a
        // pair.
        var signIn = f.Button(canvas, "SignInButton", "Sign in", Center, new Vector2(125, -130), new Vector2(230, 64), services.SignInByHand, Palette.ButtonSoft, 26);
        var signOut = f.Button(canvas, "SignOutButton", "Sign out", Center, new Vector2(125, -130), new Vector2(230, 64), services.SignOut, Palette.ButtonSoft, 26);
        var account = canvas.AddComponent<AccountSwitch>();
        account.client = services.client;
        account.signIn = signIn;
        account.signOut = signOut;
        account.nameLabel = accountName;
        // Built from a box instead of f.Button because the click handler belongs to a Leaderboard
        // component on this same object, which must exist before the listener can be bound. The
        // caption is then added by hand, at the box's full size.
        var board = f.Box(canvas, "LeaderboardButton", Center, new Vector2(0, -215), new Vector2(480, 64), Palette.ButtonSoft);
        var leaderboard = board.AddComponent<Leaderboard>();
        board.AddComponent<Button>().AddListener(leaderboard.ClickLeaderboard);
        f.Label(board, "LeaderboardButton Caption", "Leaderboards", Center, Vector2.Zero, new Vector2(480, 64), 28, Palette.TextMain);

        var musicSwitch = FrontendWidgets.MusicToggle(f, canvas, Center, new Vector2(0, -300), app.Music);

        // The same box, component, listener order as the leaderboard button, since switchToGame is
        // a method of the BackToGame component placed on this object. The offset is measured from
        // the bottom edge, so a positive y moves it up.
        var backObj = f.Box(canvas, "BackToGameButton", Bottom, new Vector2(0, 80), new Vector2(260, 72), Palette.Button);
        var back = backObj.AddComponent<BackToGame>();
        backObj.AddComponent<Button>().AddListener(back.switchToGame);
        f.Label(backObj, "BackToGameButton Caption", "Back to the game", Center, Vector2.Zero, new Vector2(260, 72), 28, Palette.TextMain);

        // The announcement, over everything else until it is closed once.
        var panel = f.Group(canvas, "EventPanel", Palette.PanelBack, 30f, blocksPointer: true);
        Dim(panel);
        f.Label(panel, "EventTitle", "Winter event", Top, new Vector2(0, -90), new Vector2(440, 70), 50, Palette.Accent);
        f.Label(panel, "EventText",
            "Winter has come to the field.\n\nA seasonal rocket waits in the\nskin shop for collectors of\nthe season's tokens.",
            Center, new Vector2(0, 40), new Vector2(440, 300), 30, Palette.TextMain);
        // The switch lives on an object of its own, outside the canvas and the panel it controls.
        // It is created before the Close button because that button and the key handling both need
        // its closeEventPanel method.
        var switchObj = engine.CreateObject("EventPanelManager");
        var events = switchObj.AddComponent<eventPanel>();
        events.eventPanelObj = panel;
        var close = f.Button(panel, "CloseEventButton", "Close", Bottom, new Vector2(0, 150), new Vector2(200, 64), events.closeEventPanel, Palette.ButtonSoft);
        // Keys get the same handler as the Close button, so both ways of dismissing the panel run
        // the same code.
        UiFactory.TakeKeys(panel, events.closeEventPanel);

        return new ExtrasScene(panel, events, close, linkButtons, signIn, signOut, board, backObj, musicSwitch);
    }
}
