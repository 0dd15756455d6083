namespace Orbivane.Frontend;

/// <summary>The six outside addresses, each built from the settings and its fixed pieces.</summary>
public static class LinkAddresses
{
    public const string ChannelPath = "/channel/";
    public const string ChannelQuery = "?view_as=subscriber";
    public const string PolicyPath = "/view/quendrel-privacypolicy";
    public const string ForumPath = "/r/orbivane/";
    public const string StorePath = "/store/apps/details?id=com.Quendrel.Orbivane";
    public const string MailSubject = "Support - Orbivane";

    public static string Photo(GameSettings s) => s.PhotoPageUrl;
    public static string Video(GameSettings s) => Host(s.VideoSiteUrl) + ChannelPath + s.VideoChannelId + ChannelQuery;
    public static string Policy(GameSettings s) => Host(s.PolicySiteUrl) + PolicyPath;
    /// <summary>"mailto:", the support address, "?subject=" and the subject, joined as they are (the subject is not encoded).</summary>
    public static string Mail(GameSettings s) => "mailto:" + s.SupportMail + "?subject=" + MailSubject;
    public static string Forum(GameSettings s) => Host(s.ForumUrl) + ForumPath;
    public static string Store(GameSettings s) => Host(s.StoreUrl) + StorePath;

    /// <summary>A site setting without its trailing slash, so a path joins with exactly one.</summary>
    static string Host(string site) => site.TrimEnd('/');
}
