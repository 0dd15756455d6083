/*
 * Builds the opening scene around things that outlive it: the music source and title sprite come
 * from AppObjects, so PersistentObjects.Build must have run first. The visible widgets hang on one
 * safe-area canvas, while the timer sits on an object of its own.
 */
using System.Numerics;
using Orbivane.Content;
using Orbivane.Frontend;
using Orbivane.Platform;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The objects of one load of the opening scene.</summary>
public sealed record OpeningScene(GameObject TitleCard, MoveToMainScene Timer, MusicScriptFinally MusicSwitch);

/// <summary>The opening scene: the title card for three seconds, then on to the play scene.</summary>
public static class OpeningSceneBuilder
{
    public static OpeningScene Build(Engine engine, GameContent content, AppObjects app)
    {
        SceneCamera.Create(engine);

        FrontendWidgets.SoundPlayer(engine, content.Sounds);

        var f = new UiFactory(engine);
        var canvas = f.Canvas("OpeningCanvas", 0);
        canvas.AddComponent<Safearea>();
        var card = f.Box(canvas, "TitleCard", Center, new Vector2(0, 90), new Vector2(TitleCard.Size, TitleCard.Size), Color.White);
        card.GetComponent<Image>()!.Sprite = app.TitleCard;
        // Offsets place box centres: this one spans -140 to -240, and the subtitle, 40 high around
        // -260, begins where it ends.
        f.Label(canvas, "OpeningTitle", "ORBIVANE", Center, new Vector2(0, -190), new Vector2(500, 100), 84, Palette.TextMain);
        f.Label(canvas, "OpeningSubtitle", "swing, tap, climb", Center, new Vector2(0, -260), new Vector2(500, 40), 30, Palette.TextDim);
        f.Label(canvas, "OpeningMaker", "a Quendrel game", Bottom, new Vector2(0, 60), new Vector2(400, 36), 24, Palette.TextDim);
        // Acts on the music source kept across scene loads; the 220 by 60 box ends 20 units from
        // the right edge.
        var musicSwitch = FrontendWidgets.MusicToggle(f, canvas, TopRight, new Vector2(-130, -60), app.Music);

        var timer = engine.CreateObject("SceneTimer").AddComponent<MoveToMainScene>();
        return new OpeningScene(card, timer, musicSwitch);
    }
}
