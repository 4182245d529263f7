using Tarvex.Engine;

namespace Tarvex;

/// <summary>Which configured address the processing client's TCP side uses.</summary>
public enum HostType { Local, Remote, Server }

/// <summary>
/// Settings of the processing server, kept in the preferences: the TCP host per <see cref="HostType"/>, the web side's
/// and the notice service's base addresses, the request port, the request channel's port and whether FTP may run
/// without TLS; and the time-outs and result cap. Empty addresses mean none is set, and nothing leaves the machine.
/// </summary>
public static class ProcessingSettings
{
    public const string LocalHostKey = "ProcessingLocalHost", RemoteHostKey = "ProcessingRemoteHost", ServerHostKey = "ProcessingServerHost";
    public const string WebAddressKey = "ProcessingWebAddress", NoticeAddressKey = "ProcessingNoticeAddress";
    public const string RequestPortKey = "ProcessingRequestPort", ChannelPortKey = "ProcessingChannelPort", AllowPlainFtpKey = "AllowPlainFtp";
    public const int DefaultRequestPort = 43594;

    /// <summary>Longest wait for the TCP connect.</summary>
    public static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Longest wait for the status reply: server work can take minutes.</summary>
    public static TimeSpan StatusTimeout = TimeSpan.FromMinutes(15);
    /// <summary>Once the status has begun, a pause this long ends it.</summary>
    public static TimeSpan StatusQuiet = TimeSpan.FromMilliseconds(250);
    /// <summary>Longest wait for more bytes of an HTTP exchange.</summary>
    public static TimeSpan HttpStall = TimeSpan.FromSeconds(30);
    /// <summary>Longest a whole result download may take.</summary>
    public static TimeSpan DownloadTimeout = TimeSpan.FromMinutes(10);
    /// <summary>Largest result accepted, bytes.</summary>
    public static long ResultCap = 256L << 20;

    public static void ResetStatics()
    {
        ConnectTimeout = TimeSpan.FromSeconds(10);
        StatusTimeout = TimeSpan.FromMinutes(15);
        StatusQuiet = TimeSpan.FromMilliseconds(250);
        HttpStall = TimeSpan.FromSeconds(30);
        ResultCap = 256L << 20;
        DownloadTimeout = TimeSpan.FromMinutes(10);
    }

    public static string HostFor(HostType type) => type switch
    {
        HostType.Local => Preferences.GetString(LocalHostKey, "127.0.0.1").Trim(),
        HostType.Remote => Preferences.GetString(RemoteHostKey).Trim(),
        HostType.Server => Preferences.GetString(ServerHostKey).Trim(),
        _ => "",
    };

    /// <summary>The processing web side's base address without a final "/", empty while unset.</summary>
    public static string WebAddress => Preferences.GetString(WebAddressKey).Trim().TrimEnd('/');
    public static string NoticeAddress => Preferences.GetString(NoticeAddressKey).Trim().TrimEnd('/');
    public static int RequestPort => Preferences.GetInt(RequestPortKey, DefaultRequestPort);
    public static int ChannelPort => Preferences.GetInt(ChannelPortKey, 0);
    public static bool AllowPlainFtp => Preferences.GetInt(AllowPlainFtpKey, 0) != 0;

    public static WebLimits ResultLimits => new(ResultCap, HttpStall, 5);
    public static WebLimits ReplyLimits => new(1L << 20, HttpStall, 5);

    /// <summary>Points every address at one machine (a test server): the TCP host of every type, the web side.</summary>
    public static void Use(string host, int requestPort, string webAddress)
    {
        Preferences.SetString(LocalHostKey, host);
        Preferences.SetString(RemoteHostKey, host);
        Preferences.SetString(ServerHostKey, host);
        Preferences.SetInt(RequestPortKey, requestPort);
        Preferences.SetString(WebAddressKey, webAddress);
    }
}
