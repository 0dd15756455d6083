/*
 * Gives each skin a fixed number and routes the menu's named members through it: a handler passes
 * that number to ClickSkin, while a property reads or writes the slot with the same number in
 * previews, unlock or requirementLabels. The properties hold no state of their own, so a write
 * through one is at once visible to Wire, ButtonOf, UpdateSkins and the highlighting code, which
 * use the same arrays. The arrays have to be filled before Start runs, since Start uses the button
 * in slot 0. The number is also the index into SkinCatalogue.All and the value stored as the
 * active skin, so a mismatch here would select one skin and recolour another.
 */
using Orbivane.Platform;

namespace Orbivane.Skins;

// The skin menu's per-skin members by name: one handler per skin button, and the buttons, preview
// images and requirement labels, which live in id-ordered arrays so the menu can walk them.
public sealed partial class skinMenu
{
    /// <summary>
    /// Id 0 is treated as owned without reading a key: UpdateSkins puts a 1 in slot 0 of its
    /// ownership list and starts its loops at 1. That keeps this skin among the random draw's
    /// candidates even when nothing else has been unlocked.
    /// </summary>
    public void NormalSkin() => ClickSkin(0);
    /// <summary>
    /// A click on a skin not yet owned only unlocks it if CanUnlock agrees; otherwise ExplainLocked
    /// shows the reason. When the skin is already owned, the same handler just stores it as active
    /// and moves the highlight. Both outcomes switch random mode off first.
    /// </summary>
    public void GrimSkin() => ClickSkin(1);
    public void JollySkin() => ClickSkin(2);
    public void MoltenSkin() => ClickSkin(3);
    public void MushroomSkin() => ClickSkin(4);
    public void OceanSkin() => ClickSkin(5);
    public void FireworkSkin() => ClickSkin(6);
    public void CorruptSkin() => ClickSkin(7);
    public void SmolderSkin() => ClickSkin(8);
    /// <summary>
    /// Id 9 opens the second row of SkinPages, so PageOf(9) gives 2. If a skin on that page is
    /// bought with tokens, CountLabelOf therefore refreshes tokenCountScreen2.
    /// </summary>
    public void RedEyeSkin() => ClickSkin(9);
    public void ErdlSkin() => ClickSkin(10);
    public void NuclearSkin() => ClickSkin(11);
    public void ShuttleSkin() => ClickSkin(12);
    public void ViciousSkin() => ClickSkin(13);
    public void EmeraldSkin() => ClickSkin(14);
    public void NovaSkin() => ClickSkin(15);
    public void SynthSkin() => ClickSkin(16);
    public void SpectreSkin() => ClickSkin(17);
    /// <summary>
    /// Id 18 has no case in Skins.SpriteField, which would throw for it; the play scene picks from
    /// the Nightcrow sprite list instead. For a skin whose MenuUnlocks is false, a click while it
    /// is not owned ends random mode and returns, leaving the active skin as it was.
    /// </summary>
    public void NightcrowSkin() => ClickSkin(18);
    public void StarshipSkin() => ClickSkin(19);
    /// <summary>
    /// Ids do not follow the order on screen: 20 comes seventh on page 3, whose row reads 18, 19,
    /// 24, 23, 22, 25, 20, 26. Take positions from SkinPages, not from the order of these handlers.
    /// </summary>
    public void AntimatterSkin() => ClickSkin(20);
    /// <summary>
    /// Id 21 is shown last on page 2, after 17, although its neighbours 20 and 22 are on page 3.
    /// </summary>
    public void CactusSkin() => ClickSkin(21);
    public void CaliforniumSkin() => ClickSkin(22);
    public void DiamondSkin() => ClickSkin(23);
    public void GoldSkin() => ClickSkin(24);
    public void OganessonSkin() => ClickSkin(25);
    public void xmasSkin() => ClickSkin(26);
    public void OrangePopSkin() => ClickSkin(27);
    public void WaterSkin() => ClickSkin(28);
    public void FireSkin() => ClickSkin(29);
    public void KiwiPopSkin() => ClickSkin(30);
    public void GlassSkin() => ClickSkin(31);
    public void MaoiSkin() => ClickSkin(32);
    public void BerryPopSkin() => ClickSkin(33);
    /// <summary>
    /// A further skin needs more than a handler: its id must also be in Handlers at the matching
    /// position, in SkinCatalogue, in a SkinPages row and in Skins.SpriteField. PageOf throws for
    /// an id on no page, and Unlock reaches that call for a token skin after the price and key have
    /// been stored.
    /// </summary>
    public void BladeSkin() => ClickSkin(34);

    /// <summary>The 35 skin handlers in id order, for the scene to bind to the buttons.</summary>
    public Action[] Handlers() => new Action[]
    {
        NormalSkin, GrimSkin, JollySkin, MoltenSkin, MushroomSkin,
        OceanSkin, FireworkSkin, CorruptSkin, SmolderSkin, RedEyeSkin,
        ErdlSkin, NuclearSkin, ShuttleSkin, ViciousSkin, EmeraldSkin,
        NovaSkin, SynthSkin, SpectreSkin, NightcrowSkin, StarshipSkin,
        AntimatterSkin, CactusSkin, CaliforniumSkin, DiamondSkin, GoldSkin,
        OganessonSkin, xmasSkin, OrangePopSkin, WaterSkin, FireSkin,
        KiwiPopSkin, GlassSkin, MaoiSkin, BerryPopSkin, BladeSkin,
    };

    /// <summary>
    /// The preview properties begin at slot 1 because Normal has no preview. The null-forgiving
    /// mark only quiets the compiler: reading a slot that was never filled, or that Wire filled
    /// with null, still returns null. SetColour accepts such a null and does nothing.
    /// </summary>
    public Image Grimimg { get => previews[1]!; set => previews[1] = value; }
    public Image Jollyimg { get => previews[2]!; set => previews[2] = value; }
    public Image Moltenimg { get => previews[3]!; set => previews[3] = value; }
    public Image Mushroomimg { get => previews[4]!; set => previews[4] = value; }
    public Image Oceanimg { get => previews[5]!; set => previews[5] = value; }
    public Image Fireworkimg { get => previews[6]!; set => previews[6] = value; }
    public Image Corruptimg { get => previews[7]!; set => previews[7] = value; }
    public Image Smolderimg { get => previews[8]!; set => previews[8] = value; }
    public Image RedEyeimg { get => previews[9]!; set => previews[9] = value; }
    public Image Erdlimg { get => previews[10]!; set => previews[10] = value; }
    public Image Nuclearimg { get => previews[11]!; set => previews[11] = value; }
    public Image Shuttleimg { get => previews[12]!; set => previews[12] = value; }
    public Image Viciousimg { get => previews[13]!; set => previews[13] = value; }
    public Image Emeraldimg { get => previews[14]!; set => previews[14] = value; }
    public Image Novaimg { get => previews[15]!; set => previews[15] = value; }
    public Image Synthimg { get => previews[16]!; set => previews[16] = value; }
    public Image Spectreimg { get => previews[17]!; set => previews[17] = value; }
    /// <summary>
    /// An owned skin's preview is painted Plain in two places: by Unlock right after a purchase,
    /// and by UpdateSkins whenever a page opens. The second also covers ownership that came from
    /// elsewhere than a click in this menu.
    /// </summary>
    public Image Nightcrowimg { get => previews[18]!; set => previews[18] = value; }
    public Image Starshipimg { get => previews[19]!; set => previews[19] = value; }
    public Image Antimatterimg { get => previews[20]!; set => previews[20] = value; }
    public Image Cactusimg { get => previews[21]!; set => previews[21] = value; }
    public Image Californiumimg { get => previews[22]!; set => previews[22] = value; }
    public Image Diamondimg { get => previews[23]!; set => previews[23] = value; }
    public Image Goldimg { get => previews[24]!; set => previews[24] = value; }
    public Image Oganessonimg { get => previews[25]!; set => previews[25] = value; }
    public Image xmasimg { get => previews[26]!; set => previews[26] = value; }
    public Image OrangePopimg { get => previews[27]!; set => previews[27] = value; }
    public Image Waterimg { get => previews[28]!; set => previews[28] = value; }
    public Image Fireimg { get => previews[29]!; set => previews[29] = value; }
    public Image KiwiPopimg { get => previews[30]!; set => previews[30] = value; }
    public Image Glassimg { get => previews[31]!; set => previews[31] = value; }
    public Image Maoiimg { get => previews[32]!; set => previews[32] = value; }
    public Image BerryPopimg { get => previews[33]!; set => previews[33] = value; }
    public Image Bladeimg { get => previews[34]!; set => previews[34] = value; }

    /// <summary>
    /// Start sets Interactable through this property without a null check, so an empty slot 0 would
    /// throw there. UpdateSkins skips slot 0, which makes Start the place where this button becomes
    /// usable.
    /// </summary>
    public Button unlockNormal { get => unlock[0]!; set => unlock[0] = value; }
    /// <summary>
    /// Assigning here replaces the button alone. Wire also sets OnPressWhileDisabled, which makes a
    /// press on a disabled button explain why the skin is locked, so a button set through this
    /// property does not get that handler.
    /// </summary>
    public Button unlockGrim { get => unlock[1]!; set => unlock[1] = value; }
    public Button unlockJolly { get => unlock[2]!; set => unlock[2] = value; }
    public Button unlockMolten { get => unlock[3]!; set => unlock[3] = value; }
    public Button unlockMushroom { get => unlock[4]!; set => unlock[4] = value; }
    public Button unlockOcean { get => unlock[5]!; set => unlock[5] = value; }
    public Button unlockFirework { get => unlock[6]!; set => unlock[6] = value; }
    public Button unlockCorrupt { get => unlock[7]!; set => unlock[7] = value; }
    public Button unlockSmolder { get => unlock[8]!; set => unlock[8] = value; }
    public Button unlockRedEye { get => unlock[9]!; set => unlock[9] = value; }
    public Button unlockErdl { get => unlock[10]!; set => unlock[10] = value; }
    public Button unlockNuclear { get => unlock[11]!; set => unlock[11] = value; }
    public Button unlockShuttle { get => unlock[12]!; set => unlock[12] = value; }
    public Button unlockVicious { get => unlock[13]!; set => unlock[13] = value; }
    public Button unlockEmerald { get => unlock[14]!; set => unlock[14] = value; }
    public Button unlockNova { get => unlock[15]!; set => unlock[15] = value; }
    public Button unlockSynth { get => unlock[16]!; set => unlock[16] = value; }
    public Button unlockSpectre { get => unlock[17]!; set => unlock[17] = value; }
    /// <summary>
    /// UpdateSkins makes a button usable when IsUsable says so and never reverses it, so a button
    /// stays usable for the life of the menu even if the counts later drop. ClickSkin therefore
    /// checks ownership and requirements again.
    /// </summary>
    public Button unlockNightcrow { get => unlock[18]!; set => unlock[18] = value; }
    public Button unlockStarship { get => unlock[19]!; set => unlock[19] = value; }
    public Button unlockAntimatter { get => unlock[20]!; set => unlock[20] = value; }
    public Button unlockCactus { get => unlock[21]!; set => unlock[21] = value; }
    public Button unlockCalifornium { get => unlock[22]!; set => unlock[22] = value; }
    public Button unlockDiamond { get => unlock[23]!; set => unlock[23] = value; }
    public Button unlockGold { get => unlock[24]!; set => unlock[24] = value; }
    public Button unlockOganesson { get => unlock[25]!; set => unlock[25] = value; }
    public Button unlockXmas { get => unlock[26]!; set => unlock[26] = value; }
    /// <summary>
    /// Selecting id 27 paints slot 27 with Highlight, then OnlyOneActive paints the other slots
    /// Plain. The random button is outside this array and keeps its colour.
    /// </summary>
    public Button unlockOrangePop { get => unlock[27]!; set => unlock[27] = value; }
    public Button unlockWater { get => unlock[28]!; set => unlock[28] = value; }
    public Button unlockFire { get => unlock[29]!; set => unlock[29] = value; }
    public Button unlockKiwiPop { get => unlock[30]!; set => unlock[30] = value; }
    public Button unlockGlass { get => unlock[31]!; set => unlock[31] = value; }
    public Button unlockMaoi { get => unlock[32]!; set => unlock[32] = value; }
    public Button unlockBerryPop { get => unlock[33]!; set => unlock[33] = value; }
    /// <summary>
    /// Slot 34 is the last one. These properties index the array directly, whereas ButtonOf checks
    /// the id first and returns null for one that names no skin.
    /// </summary>
    public Button unlockBlade { get => unlock[34]!; set => unlock[34] = value; }

    /// <summary>
    /// UpdateSkins hides this label once the skin's key reads as owned, and no code in the class
    /// shows it again. Unlock recolours the preview but does not touch the label, which goes at the
    /// next refresh.
    /// </summary>
    public GameObject textGrim { get => requirementLabels[1]!; set => requirementLabels[1] = value; }
    public GameObject textJolly { get => requirementLabels[2]!; set => requirementLabels[2] = value; }
    public GameObject textMolten { get => requirementLabels[3]!; set => requirementLabels[3] = value; }
    public GameObject textMushroom { get => requirementLabels[4]!; set => requirementLabels[4] = value; }
    public GameObject textOcean { get => requirementLabels[5]!; set => requirementLabels[5] = value; }
    public GameObject textFirework { get => requirementLabels[6]!; set => requirementLabels[6] = value; }
    public GameObject textCorrupt { get => requirementLabels[7]!; set => requirementLabels[7] = value; }
    public GameObject textSmolder { get => requirementLabels[8]!; set => requirementLabels[8] = value; }
    public GameObject textRedEye { get => requirementLabels[9]!; set => requirementLabels[9] = value; }
    public GameObject textErdl { get => requirementLabels[10]!; set => requirementLabels[10] = value; }
    public GameObject textNuclear { get => requirementLabels[11]!; set => requirementLabels[11] = value; }
    public GameObject textShuttle { get => requirementLabels[12]!; set => requirementLabels[12] = value; }
    public GameObject textVicious { get => requirementLabels[13]!; set => requirementLabels[13] = value; }
    public GameObject textEmerald { get => requirementLabels[14]!; set => requirementLabels[14] = value; }
    public GameObject textNova { get => requirementLabels[15]!; set => requirementLabels[15] = value; }
    public GameObject textSynth { get => requirementLabels[16]!; set => requirementLabels[16] = value; }
    public GameObject textSpectre { get => requirementLabels[17]!; set => requirementLabels[17] = value; }
    public GameObject textNightcrow { get => requirementLabels[18]!; set => requirementLabels[18] = value; }
    public GameObject textStarship { get => requirementLabels[19]!; set => requirementLabels[19] = value; }
    public GameObject textAntimatter { get => requirementLabels[20]!; set => requirementLabels[20] = value; }
    public GameObject textCactus { get => requirementLabels[21]!; set => requirementLabels[21] = value; }
    public GameObject textCalifornium { get => requirementLabels[22]!; set => requirementLabels[22] = value; }
    public GameObject textDiamond { get => requirementLabels[23]!; set => requirementLabels[23] = value; }
    public GameObject textGold { get => requirementLabels[24]!; set => requirementLabels[24] = value; }
    public GameObject textOganesson { get => requirementLabels[25]!; set => requirementLabels[25] = value; }
    /// <summary>
    /// The casing of this skin's members varies: xmasSkin and xmasimg, but unlockXmas and textXmas.
    /// All four use id 26, so match them by number when searching or renaming.
    /// </summary>
    public GameObject textXmas { get => requirementLabels[26]!; set => requirementLabels[26] = value; }
    public GameObject textOrangePop { get => requirementLabels[27]!; set => requirementLabels[27] = value; }
    public GameObject textWater { get => requirementLabels[28]!; set => requirementLabels[28] = value; }
    public GameObject textFire { get => requirementLabels[29]!; set => requirementLabels[29] = value; }
    public GameObject textKiwiPop { get => requirementLabels[30]!; set => requirementLabels[30] = value; }
    public GameObject textGlass { get => requirementLabels[31]!; set => requirementLabels[31] = value; }
    public GameObject textMaoi { get => requirementLabels[32]!; set => requirementLabels[32] = value; }
    public GameObject textBerryPop { get => requirementLabels[33]!; set => requirementLabels[33] = value; }
    /// <summary>
    /// A null label is allowed, as UpdateSkins hides labels with a null-conditional call; code that
    /// reads this property must make its own check.
    /// </summary>
    public GameObject textBlade { get => requirementLabels[34]!; set => requirementLabels[34] = value; }
}
