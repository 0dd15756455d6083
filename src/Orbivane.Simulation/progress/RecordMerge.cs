using Orbivane.Skins;
namespace Orbivane.Progress;

/// <summary>
/// What a cloud restore writes: the cloud's record joined with this device's progress, so a player who
/// played here before the first sign-in keeps it. Best score and tokens take the larger value; level,
/// experience and threshold come together from the further player (higher level, then more experience;
/// on a tie the cloud's); a skin owned on either side stays owned. A local skin key the store does
/// not hold only has its reader's default, which is not the player's and never wins: the cloud's
/// value stands. With an empty local store the result is the cloud's record.
/// </summary>
public static class RecordMerge
{
    public static RecordValues Merge(RecordValues local, RecordValues cloud)
    {
        var skins = new int[cloud.Skins.Length];
        for (int i = 0; i < skins.Length; i++)
            skins[i] = SkinCatalogue.IsOwned(local.Skins[i]) && local.SkinsStored?[i] != false ? 1 : cloud.Skins[i];

        bool localFurther = local.Level > cloud.Level || (local.Level == cloud.Level && local.Exp > cloud.Exp);
        var from = localFurther ? local : cloud;
        return new RecordValues(
            Math.Max(local.BestScore, cloud.BestScore),
            Math.Max(local.Tokens, cloud.Tokens),
            skins,
            from.Level,
            from.Exp,
            from.ScoreLvlUp);
    }
}
