using Orbivane.Core;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Skins;

namespace Orbivane.Frontend;

/// <summary>
/// Keeps every count on the play scene's screens at the stored value, in the frame it changes, whoever
/// changed it: the rocket's game over, the ad's reward, a purchase, a cloud restore. The HUD's token count
/// adds the tokens picked up in the flight so far; an open skin page also reads its counts and ownership
/// afresh, so a press on it pays from the stored count and a skin a restore granted shows as owned.
/// </summary>
public sealed class LiveCounts : Behaviour
{
    public Player player = null!;
    public PlayManager manager = null!;
    public skinMenu menu = null!;
    /// <summary>The HUD's live token count.</summary>
    public Text hudTokens = null!;
    /// <summary>Every other token label: start screen, game-over panel, skin pages.</summary>
    public Text[] tokenLabels = Array.Empty<Text>();
    public Text[] bestLabels = Array.Empty<Text>();
    public Text[] levelLabels = Array.Empty<Text>();
    public GameObject[] skinPages = Array.Empty<GameObject>();

    protected override void LateUpdate()
    {
        int tokens = StoredRecord.Tokens.Get(Prefs, StoredRecord.Defaults.Tokens);
        bool flying = !player.isWaiting && !manager.IsGameOver && player.GameObject.ActiveSelf;
        hudTokens.SetNumber(flying ? Counts.Add(tokens, player.TokensThisRun) : tokens);
        for (int i = 0; i < tokenLabels.Length; i++) tokenLabels[i].SetNumber(tokens);
        int best = StoredRecord.BestScore.Get(Prefs, StoredRecord.Defaults.BestScore);
        for (int i = 0; i < bestLabels.Length; i++) bestLabels[i].SetNumber(best);
        int level = StoredRecord.Level.Get(Prefs, StoredRecord.Defaults.Level);
        for (int i = 0; i < levelLabels.Length; i++) levelLabels[i].SetNumber(level);

        for (int i = 0; i < skinPages.Length; i++)
        {
            if (!skinPages[i].ActiveSelf) continue;
            menu.UpdateTokens();
            menu.UpdateSkins();
            break;
        }
    }
}
