using Orbivane.Platform;

namespace Orbivane.Skins;

/// <summary>
/// Dresses the rocket in the active skin when the play scene starts. A skin chosen, bought or drawn
/// during a run shows from the next start of the play scene. An id that names no skin leaves the
/// sprite the scene gave the rocket, and so does a skin whose picture is missing.
/// </summary>
public sealed class Skins : Behaviour
{
    public GameObject Player = null!;
    public Sprite? Normal;
    public Sprite? Grim;
    public Sprite? Jolly;
    public Sprite? Molten;
    public Sprite? Mushroom;
    public Sprite? Ocean;
    public Sprite? Firework;
    public Sprite? Corrupt;
    public Sprite? Smolder;
    public Sprite? RedEye;
    public Sprite? Erdl;
    public Sprite? Nuclear;
    public Sprite? Shuttle;
    public Sprite? Vicious;
    public Sprite? Emerald;
    public Sprite? Nova;
    public Sprite? Synth;
    public Sprite? Spectre;
    public Sprite[] Nightcrow = Array.Empty<Sprite>();
    public Sprite? Starship;
    public Sprite? antimatter;
    public Sprite? cactus;
    public Sprite? californium;
    public Sprite? diamond;
    public Sprite? gold;
    public Sprite? oganesson;
    public Sprite? xmas;
    public Sprite? OrangePop;
    public Sprite? Water;
    public Sprite? Fire;
    public Sprite? KiwiPop;
    public Sprite? Glass;
    public Sprite? Maoi;
    public Sprite? BerryPop;
    public Sprite? Blade;

    protected override void Start()
    {
        Log.Write("Skin Script wird ausgeführt");
        CheckForSkin();
    }

    void CheckForSkin()
    {
        int id = Progress.StoredRecord.ActiveSkin.Get(Prefs, Progress.StoredRecord.Defaults.ActiveSkin);
        if (!SkinCatalogue.IsSkinId(id)) return;
        Sprite? sprite;
        if (id == SkinCatalogue.NightcrowId)
        {
            // One of Nightcrow's looks, drawn anew at every start from the draws for looks only: a skin never
            // moves the game's draws, so the field is the same whatever the rocket wears.
            if (Nightcrow.Length == 0) return;
            sprite = Nightcrow[Engine.EffectsRandom.Range(0, Nightcrow.Length)];
        }
        else sprite = SpriteField(id);
        if (sprite is null) return;
        if (Player.GetComponent<SpriteRenderer>() is { } look) look.Sprite = sprite;
    }

    /// <summary>The sprite field of a skin id (every id but Nightcrow's, which is a list).</summary>
    public ref Sprite? SpriteField(int id)
    {
        switch (id)
        {
            case 0: return ref Normal;
            case 1: return ref Grim;
            case 2: return ref Jolly;
            case 3: return ref Molten;
            case 4: return ref Mushroom;
            case 5: return ref Ocean;
            case 6: return ref Firework;
            case 7: return ref Corrupt;
            case 8: return ref Smolder;
            case 9: return ref RedEye;
            case 10: return ref Erdl;
            case 11: return ref Nuclear;
            case 12: return ref Shuttle;
            case 13: return ref Vicious;
            case 14: return ref Emerald;
            case 15: return ref Nova;
            case 16: return ref Synth;
            case 17: return ref Spectre;
            case 19: return ref Starship;
            case 20: return ref antimatter;
            case 21: return ref cactus;
            case 22: return ref californium;
            case 23: return ref diamond;
            case 24: return ref gold;
            case 25: return ref oganesson;
            case 26: return ref xmas;
            case 27: return ref OrangePop;
            case 28: return ref Water;
            case 29: return ref Fire;
            case 30: return ref KiwiPop;
            case 31: return ref Glass;
            case 32: return ref Maoi;
            case 33: return ref BerryPop;
            case 34: return ref Blade;
            default: throw new ArgumentOutOfRangeException(nameof(id), id, "no single sprite field for this id");
        }
    }
}
