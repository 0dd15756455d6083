/*
 * Builds the skin shop inside pages that already exist: the cards come first, then the information
 * panels and hint lines that hang on them, and last the component that dresses the rocket. The
 * skin id ties everything together, since click handlers, state labels, thumbnails and catalogue
 * entries are all looked up by it. Each card is handed to the menu, which takes its clicks, while
 * its state label goes to the card-state component, which rewrites it each frame a page is open.
 * The finished controls are returned as one record.
 */
using System.Numerics;
using Orbivane.Content;
using Orbivane.Core;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Skins;
using static Orbivane.Scenes.UiFactory;

namespace Orbivane.Scenes;

/// <summary>The skin menu's component, the rocket's dressing and the controls the tests press.</summary>
public sealed record SkinMenuUi(skinMenu Menu, Orbivane.Skins.Skins Dressing, GameObject RandomButton, GameObject[] InfoButtons, GameObject[] InfoPanels, GameObject[] InfoCloseButtons);

/// <summary>
/// Fills the four skin pages: a card per skin (its button, preview, name and requirement), the random
/// button, and the information panels of the four skins no click can unlock; then wires the menu and
/// the component that dresses the rocket.
/// </summary>
public static class SkinMenuBuilder
{
    /// <summary>The tint of the preview of a skin not owned yet: dim, so owned skins stand out.</summary>
    public static readonly Color LockedPreview = new(0.42f, 0.45f, 0.58f);

    /// <summary>
    /// Positions are card centres measured from the page's top middle, so the steps leave a gap of
    /// 10 between cards both ways, and the first row's top edge lies at -215 + 80 = -135.
    /// </summary>
    const float CardWidth = 150f, CardHeight = 160f, ColumnStep = 160f, RowStep = 170f, FirstRow = -215f;

    /// <summary>
    /// The order matters: Build pairs these entries by position with its open and close handlers
    /// and with the menu's four panel fields. An entry added or moved here must be added or moved
    /// there too.
    /// </summary>
    static readonly (int id, string title, string text)[] Infos =
    {
        (SkinCatalogue.StarshipId, "Starship", "Rate the game with the rating\nlink of the extras screen\nand the Starship is yours."),
        (SkinCatalogue.NightcrowId, "Nightcrow", "Every pilot owns the Nightcrow.\nIt wears one of its three\nplumages, a new one each run."),
        (33, "BerryPop", "Every pilot owns BerryPop.\nTap it to fly it."),
        (34, "Blade", "Every pilot owns the Blade.\nTap it to fly it."),
    };

    /// <summary>
    /// Needs a page object for each page number and the player's four token counters already set,
    /// because both are read straight away. Cards must be made before the information panels, whose
    /// "?" badges are attached to the cards' buttons.
    /// </summary>
    public static SkinMenuUi Build(Engine engine, GameContent content, PlaySceneUi ui, PlayManager manager, Player player, GameObject rocket, GooglePlayServices services)
    {
        var f = new UiFactory(engine);
        var art = content.Skins;
        var menuObj = engine.CreateObject("SkinMenu");
        var menu = menuObj.AddComponent<skinMenu>();
        menu.googlePlayServices = services;
        menu.tokenCountScreen1 = player.tokenCounterShopPage1;
        menu.tokenCountScreen2 = player.tokenCounterShopPage2;
        menu.tokenCountScreen4 = player.tokenCounterShopPage4;
        // Kept in page order, so index 0 is page 1; page 3 is reached only through this array,
        // having no single field set above.
        menu.pageTokenCounters = new[] { player.tokenCounterShopPage1, player.tokenCounterShopPage2, player.tokenCounterShopPage3, player.tokenCounterShopPage4 };

        var cardStates = menuObj.AddComponent<SkinCardStates>();
        cardStates.pages = ui.SkinPages;
        // Indexed by skin id, not by slot on the page.
        var handlers = menu.Handlers();
        GameObject random = null!;
        for (int page = 1; page <= SkinPages.PageCount; page++)
        {
            var panel = ui.SkinPages[page - 1];
            var ids = SkinPages.Skins(page);
            for (int slot = 0; slot < ids.Count; slot++)
                cardStates.states[ids[slot]] = Card(f, art, content.Sprites.Coin, menu, panel, ids[slot], handlers[ids[slot]], SlotOffset(slot));
            if (page == 1)
            {
                // Slot 10 is the middle column of the fourth row, at (0, -725); raised by 30, the
                // button is centred at -695.
                random = f.Box(panel, "unlockRandom", Top, SlotOffset(10) + new Vector2(0, 30), new Vector2(CardWidth * 1.4f, 64), skinMenu.Plain);
                random.GetComponent<Image>()!.Sprite = art.Card;
                random.AddComponent<Button>().AddListener(menu.clickRandomSkin);
                f.Label(random, "unlockRandom Caption", "Random skin", Center, Vector2.Zero, new Vector2(CardWidth * 1.4f, 64), 28, Palette.TextMain);
                menu.unlockRandom = random.GetComponent<Button>()!;
            }
        }

        var infoButtons = new GameObject[Infos.Length];
        var infoPanels = new GameObject[Infos.Length];
        var closeButtons = new GameObject[Infos.Length];
        Action[] open = { menu.clickInfoStarship, menu.clickInfoNightcrow, menu.clickInfoBerryPop, menu.clickInfoBlade };
        Action[] close = { menu.clickCloseStarship, menu.clickCloseNightcrow, menu.clickCloseBerryPop, menu.clickCloseBlade };
        for (int i = 0; i < Infos.Length; i++)
        {
            var (id, title, text) = Infos[i];
            var page = ui.SkinPages[SkinPages.PageOf(id) - 1];
            // The card's own object is the parent, so the badge moves and hides with its card.
            var card = menu.ButtonOf(id)!.GameObject;
            infoButtons[i] = f.Button(card, "info" + title + "Button", "?", TopRight, new Vector2(-20, -20), new Vector2(34, 34), open[i], Palette.ButtonSoft, 24);
            var info = f.Group(page, "info" + title, Palette.PanelBack, 60f, blocksPointer: true);
            UiFactory.Dim(info);
            f.Label(info, "InfoTitle", title, Top, new Vector2(0, -90), new Vector2(360, 60), 44, Palette.Accent);
            var preview = f.Box(info, "InfoPreview", Center, new Vector2(0, 110), new Vector2(80, 160), Color.White);
            preview.GetComponent<Image>()!.Sprite = art.Thumbnail(id);
            f.Label(info, "InfoText", text, Center, new Vector2(0, -60), new Vector2(380, 140), 26, Palette.TextMain);
            closeButtons[i] = f.Button(info, "InfoClose", "Close", Bottom, new Vector2(0, 80), new Vector2(200, 64), close[i], Palette.ButtonSoft);
            // Escape and the Close button run the same handler, so both ways out leave the menu in
            // the same state.
            UiFactory.TakeKeys(info, close[i]);
            info.SetActive(false);
            infoPanels[i] = info;
        }
        // Where the "?" badges and the seasonal skin are, a line says what they mean.
        var seasonalPage = ui.SkinPages[SkinPages.PageOf(SeasonalId) - 1];
        f.Label(seasonalPage, "BadgeHint", "? on a card: how to get that skin", Top, SlotOffset(10) + new Vector2(0, 50), new Vector2(460, 28), 20, Palette.TextDim);
        // Right-aligned text ending at -30 + 170 = 140 meets the left-aligned count, which starts
        // at 180 - 40 = 140, so the two read as one line.
        f.Label(seasonalPage, "SeasonalCaption", "Seasonal tokens (winter event):", Top, SlotOffset(10) + new Vector2(-30, 16), new Vector2(340, 28), 20, Palette.TextDim, TextAlign.Right);
        cardStates.seasonalCount = f.Label(seasonalPage, "SeasonalCount", "0", Top, SlotOffset(10) + new Vector2(180, 16), new Vector2(80, 28), 20, Palette.Accent, TextAlign.Left);
        var lastPage = ui.SkinPages[SkinPages.PageOf(33) - 1];
        // Skipped when both skins share a page, which would otherwise get the hint twice.
        if (lastPage != seasonalPage)
            f.Label(lastPage, "BadgeHint", "? on a card: how to get that skin", Top, SlotOffset(10) + new Vector2(0, 50), new Vector2(460, 28), 20, Palette.TextDim);

        menu.infoStarship = infoPanels[0];
        menu.infoNightcrow = infoPanels[1];
        menu.infoBerryPop = infoPanels[2];
        menu.infoBlade = infoPanels[3];
        manager.skinMenu = menu;

        var dressing = engine.CreateObject("Skins").AddComponent<Orbivane.Skins.Skins>();
        dressing.Player = rocket;
        for (int id = 0; id < SkinCatalogue.Count; id++)
        {
            // Nightcrow gets its whole set of pictures, as one is chosen per run. SpriteField
            // returns a reference, so the assignment for the other skins writes into the dressing
            // itself.
            if (id == SkinCatalogue.NightcrowId) dressing.Nightcrow = art.Of(id).ToArray();
            else dressing.SpriteField(id) = art.Thumbnail(id);
        }
        return new SkinMenuUi(menu, dressing, random, infoButtons, infoPanels, closeButtons);
    }

    /// <summary>
    /// Three columns, filled left to right and then down: slot 5 has column 2 and row 1, giving
    /// (160, -385).
    /// </summary>
    static Vector2 SlotOffset(int slot) => new(ColumnStep * (slot % 3 - 1), FirstRow - RowStep * (slot / 3));

    /// <summary>
    /// Must match the id of the catalogue's one Seasonal skin; it decides which page shows the
    /// seasonal count.
    /// </summary>
    const int SeasonalId = 26;

    /// <summary>Makes one skin's card; returns its state label ("Owned", "Selected"), shown while the skin is owned.</summary>
    static Text Card(UiFactory f, SkinSprites art, Sprite coin, skinMenu menu, GameObject page, int id, Action onClick, Vector2 offset)
    {
        var skin = SkinCatalogue.All[id];
        var card = f.Box(page, "unlock" + skin.Name, Top, offset, new Vector2(CardWidth, CardHeight), skinMenu.Plain);
        card.GetComponent<Image>()!.Sprite = art.Card;
        var button = card.AddComponent<Button>();
        button.AddListener(onClick);
        // Only Normal starts usable; the refresh at every page open makes the others usable.
        button.Interactable = false;

        var picture = f.Box(card, (skin.KeyName ?? skin.Name) + "img", Center, new Vector2(0, 20), new Vector2(54, 108), id == 0 ? skinMenu.Plain : LockedPreview);
        var image = picture.GetComponent<Image>()!;
        image.Sprite = art.Thumbnail(id);
        f.Label(card, skin.Name + " Name", skin.Name, Center, new Vector2(0, -46), new Vector2(CardWidth, 22), 19, Palette.TextMain);

        GameObject? requirement = null;
        if (id != 0)
        {
            // A token price sits 10 to the right to make room for the coin.
            var label = f.Label(card, "text" + skin.Name, skin.RequirementText, Center, new Vector2(skin.Kind == SkinKind.Tokens ? 10 : 0, -67), new Vector2(CardWidth - 20, 20), 18, Palette.Accent);
            requirement = label.GameObject;
            if (skin.Kind == SkinKind.Tokens)
            {
                // A child of the requirement label, so hiding the label hides the coin as well.
                var coinIcon = f.Box(requirement, "Coin", Center, new Vector2(-34, 0), new Vector2(18, 18), Color.White);
                coinIcon.GetComponent<Image>()!.Sprite = coin;
            }
        }
        menu.Wire(id, button, id == 0 ? null : image, requirement);
        if (requirement?.GetComponent<Text>() is { } text) text.ShrinkToFit = true;
        // Takes the same place as the requirement, so only one of the two should show at a time;
        // it stays hidden until SkinCardStates finds the skin owned.
        var state = f.Label(card, skin.Name + " State", "", Center, new Vector2(0, -67), new Vector2(CardWidth - 20, 20), 18, Palette.TextDim);
        state.GameObject.SetActive(false);
        return state;
    }
}
