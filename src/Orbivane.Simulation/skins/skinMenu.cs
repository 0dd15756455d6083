using System.Globalization;
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Skins;

/// <summary>
/// The skin menu behind the four skin pages: a click on a skin's button unlocks it when it is not owned
/// and its requirement holds (paying the price for a token skin), or selects it when it is owned. The
/// random button turns random mode on, in which the run manager draws a new owned skin at every game
/// over. The refresh shows which skins are owned and makes buttons usable. The rocket wears the active
/// skin from the next start of the play scene.
/// </summary>
public sealed partial class skinMenu : Behaviour
{
    /// <summary>Marks the active skin's button and the random button.</summary>
    public static readonly Color Highlight = Color.FromBytes(30, 144, 255, 255);
    /// <summary>Every other skin button, and the preview of an owned skin.</summary>
    public static readonly Color Plain = Color.FromBytes(255, 255, 255, 255);

    public GooglePlayServices googlePlayServices = null!;
    int tokens;
    int xmasToken;
    public Text tokenCountScreen1 = null!;
    public Text tokenCountScreen2 = null!;
    public Text tokenCountScreen4 = null!;
    int activeSkin;
    public int level;
    readonly List<int> UnlockedSkins = new(SkinCatalogue.Count);
    readonly Image?[] previews = new Image?[SkinCatalogue.Count];
    readonly Button?[] unlock = new Button?[SkinCatalogue.Count];
    public Button unlockRandom = null!;
    readonly GameObject?[] requirementLabels = new GameObject?[SkinCatalogue.Count];
    public GameObject infoStarship = null!;
    public GameObject infoNightcrow = null!;
    public GameObject infoBerryPop = null!;
    public GameObject infoBlade = null!;
    /// <summary>The token labels of the four pages, shown fresh whenever a page opens.</summary>
    public Text[] pageTokenCounters = Array.Empty<Text>();

    // The ownership values of one refresh, and the candidates of one draw: made once, reused.
    readonly int[] keyValues = new int[SkinCatalogue.Count];
    readonly List<int> candidates = new(SkinCatalogue.Count);
    static readonly string[] IdTexts = Enumerable.Range(0, SkinCatalogue.Count).Select(i => i.ToString(CultureInfo.CurrentCulture)).ToArray();

    /// <summary>The menu's copies, for the scene's readers and tests.</summary>
    public int Tokens => tokens;
    public int XmasTokens => xmasToken;
    public int ActiveSkin => activeSkin;
    public IReadOnlyList<int> Unlocked => UnlockedSkins;

    public Button? ButtonOf(int id) => SkinCatalogue.IsSkinId(id) ? unlock[id] : null;
    public Image? PreviewOf(int id) => SkinCatalogue.IsSkinId(id) ? previews[id] : null;
    public GameObject? RequirementLabelOf(int id) => SkinCatalogue.IsSkinId(id) ? requirementLabels[id] : null;

    /// <summary>Sets up one skin's controls (Normal has no preview and no requirement label).</summary>
    public void Wire(int id, Button button, Image? preview, GameObject? requirementLabel)
    {
        unlock[id] = button;
        button.OnPressWhileDisabled = () => ExplainLocked(id);
        previews[id] = preview;
        requirementLabels[id] = requirementLabel;
    }

    protected override void Start()
    {
        level = StoredRecord.Level.Get(Prefs, level);
        tokens = StoredRecord.Tokens.Get(Prefs, StoredRecord.Defaults.Tokens);
        xmasToken = StoredRecord.XmasTokens.Get(Prefs, StoredRecord.Defaults.XmasTokens);
        unlockNormal.Interactable = true;
        activeSkin = StoredRecord.ActiveSkin.Get(Prefs, StoredRecord.Defaults.ActiveSkin);
        // In random mode no skin button is highlighted at start-up.
        if (StoredRecord.RandomSkin.Get(Prefs, StoredRecord.Defaults.RandomSkin) != 0) return;
        // Only an owned active skin is re-selected: start-up never buys anything. An id that names no
        // skin, or a skin whose key a restore cleared, highlights nothing.
        if (SkinCatalogue.IsSkinId(activeSkin) && SkinCatalogue.All[activeSkin].IsOwned(Prefs)) HighlightOnly(activeSkin);
    }

    /// <summary>A page of the menu was opened: the counts and the ownership are read afresh and shown.</summary>
    public void PageOpened()
    {
        UpdateTokens();
        UpdateSkins();
        foreach (var label in pageTokenCounters) label.SetNumber(tokens);
    }

    /// <summary>What a click on a skin's button does.</summary>
    void ClickSkin(int id)
    {
        // What one click changes (the choice, random mode, an unlock's skin and price) is stored together.
        using var _ = Prefs.Batch();
        var skin = SkinCatalogue.All[id];
        if (skin.Kind == SkinKind.Free)
        {
            StoredRecord.ActiveSkin.Set(Prefs, id);
            StoredRecord.RandomSkin.Set(Prefs, 0);
            SetColour(unlock[id], Highlight);
            UpdateActiveSkin();
            OnlyOneActive(activeSkin);
            return;
        }

        // Every handler ends random mode first, so the skin chosen is the one worn after the next run.
        StoredRecord.RandomSkin.Set(Prefs, 0);
        bool owned = skin.IsOwned(Prefs);
        if (!owned)
        {
            if (!skin.MenuUnlocks) return;
            // The price is tested against, and taken from, the count as stored right now: the rocket, an
            // ad reward or a restore may have changed it since the page opened.
            if (skin.Kind == SkinKind.Tokens) tokens = StoredRecord.Tokens.Get(Prefs, StoredRecord.Defaults.Tokens);
            if (skin.CanUnlock(owned, tokens, xmasToken, level)) Unlock(skin);
            else ExplainLocked(id);
            return;
        }
        StoredRecord.ActiveSkin.Set(Prefs, id);
        UpdateActiveSkin();
        HighlightOnly(id);
    }

    /// <summary>Why a skin not owned cannot be had now, as the toast says it; null when it can.</summary>
    public string? WhyLocked(int id)
    {
        if (!SkinCatalogue.IsSkinId(id)) return null;
        var skin = SkinCatalogue.All[id];
        if (skin.IsOwned(Prefs)) return null;
        var c = CultureInfo.CurrentCulture;
        return skin.Kind switch
        {
            SkinKind.Tokens when tokens < skin.Price => "Not enough tokens: " + (skin.Price - tokens).ToString(c) + " more",
            SkinKind.Level when level < skin.Requirement => "Reach level " + skin.Requirement.ToString(c) + " to unlock it",
            SkinKind.Seasonal when xmasToken < skin.Requirement => "Collect " + (skin.Requirement - xmasToken).ToString(c) + " more seasonal tokens",
            SkinKind.Granted => "Rate the game on the extras screen",
            _ => null,
        };
    }

    /// <summary>A press on a card that cannot be had: the toast says why.</summary>
    public void ExplainLocked(int id)
    {
        if (WhyLocked(id) is { } why) googlePlayServices?.GetComponent<Frontend.Toast>()?.Show(why);
    }

    void Unlock(SkinInfo skin)
    {
        StoredRecord.ActiveSkin.Set(Prefs, skin.Id);
        UpdateActiveSkin();
        if (skin.Kind == SkinKind.Tokens)
        {
            tokens -= skin.Price;
            StoredRecord.Tokens.Set(Prefs, tokens);
        }
        skin.Key!.Value.Set(Prefs, 1);
        googlePlayServices.OpenSaveToCloud(true);
        if (skin.Kind == SkinKind.Tokens) CountLabelOf(skin.Id)?.SetNumber(tokens);
        SetColour(previews[skin.Id], Plain);
    }

    /// <summary>The page token label an unlock of this skin refreshes.</summary>
    Text? CountLabelOf(int id) => SkinPages.PageOf(id) switch
    {
        1 => tokenCountScreen1,
        2 => tokenCountScreen2,
        4 => tokenCountScreen4,
        _ => null,
    };

    void HighlightOnly(int id)
    {
        SetColour(unlock[id], Highlight);
        OnlyOneActive(id);
    }

    /// <summary>Turns every skin button but the one of <paramref name="active"/> plain; the random button is left alone.</summary>
    public void OnlyOneActive(int active)
    {
        for (int i = 0; i < SkinCatalogue.Count; i++)
            if (i != active) SetColour(unlock[i], Plain);
    }

    static void SetColour(Component? control, Color colour)
    {
        if (control?.GetComponent<Image>() is { } image) image.Color = colour;
    }

    public void UpdateTokens()
    {
        tokens = StoredRecord.Tokens.Get(Prefs, StoredRecord.Defaults.Tokens);
        xmasToken = StoredRecord.XmasTokens.Get(Prefs, StoredRecord.Defaults.XmasTokens);
    }

    public void UpdateActiveSkin() => activeSkin = StoredRecord.ActiveSkin.Get(Prefs, StoredRecord.Defaults.ActiveSkin);

    /// <summary>The refresh: rebuilds the ownership list, makes buttons usable and shows owned skins.</summary>
    public void UpdateSkins()
    {
        var all = SkinCatalogue.All;
        for (int i = 1; i < SkinCatalogue.Count; i++) keyValues[i] = all[i].ReadKey(Prefs);
        UnlockedSkins.Clear();
        UnlockedSkins.Add(1);
        for (int i = 1; i < SkinCatalogue.Count; i++) UnlockedSkins.Add(keyValues[i]);

        // Buttons only ever become usable here, never unusable again.
        for (int i = 1; i < SkinCatalogue.Count; i++)
            if (all[i].IsUsable(SkinCatalogue.IsOwned(keyValues[i]), tokens, xmasToken, level) && unlock[i] is { } button)
                button.Interactable = true;

        for (int i = 1; i < SkinCatalogue.Count; i++)
        {
            if (!SkinCatalogue.IsOwned(keyValues[i])) continue;
            requirementLabels[i]?.SetActive(false);
            SetColour(previews[i], Plain);
        }
    }

    /// <summary>The random button: draws an owned skin and turns random mode on.</summary>
    public void clickRandomSkin()
    {
        if (!Draw()) return;
        StoredRecord.RandomSkin.Set(Prefs, 1);
        SetColour(unlockRandom, Highlight);
    }

    public void randomSkin() => Draw();

    /// <summary>Writes a uniformly drawn owned skin as the active one; false when the list was never filled.</summary>
    bool Draw()
    {
        candidates.Clear();
        for (int i = 0; i < UnlockedSkins.Count; i++)
        {
            if (UnlockedSkins[i] != 1) continue;
            candidates.Add(i);
            Log.Write(i < IdTexts.Length ? IdTexts[i] : i.ToString(CultureInfo.CurrentCulture));
        }
        if (candidates.Count == 0) return false;
        StoredRecord.ActiveSkin.Set(Prefs, candidates[Random.Range(0, candidates.Count)]);
        return true;
    }

    // The information panels of the four skins no click can unlock.
    public void clickInfoStarship() => infoStarship.SetActive(true);
    public void clickInfoNightcrow() => infoNightcrow.SetActive(true);
    public void clickInfoBerryPop() => infoBerryPop.SetActive(true);
    public void clickInfoBlade() => infoBlade.SetActive(true);
    public void clickCloseStarship() => infoStarship.SetActive(false);
    public void clickCloseNightcrow() => infoNightcrow.SetActive(false);
    public void clickCloseBerryPop() => infoBerryPop.SetActive(false);
    public void clickCloseBlade() => infoBlade.SetActive(false);
}
