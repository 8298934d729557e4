using System.Globalization;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Ads;

/// <summary>Device services: the short message, the feedback e-mail, the policy and store pages, and leaving the game.</summary>
public sealed partial class ADComponent
{
    /// <summary>Seconds a toast stays when shown through the ad service.</summary>
    public const float ToastSeconds = 2f;

    /// <summary>The store page of the package on the web: a desktop has no store application to take a market link.</summary>
    public const string StorePageFormat = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>The game's toast with <paramref name="content"/>, formatted with <paramref name="args"/> when there are any.</summary>
    public void ShowToast(string content, params object?[] args)
    {
        var text = content ?? "";
        if (args is { Length: > 0 })
        {
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, text, args);
            }
            catch (FormatException)
            {
                // A broken placeholder still shows the message rather than nothing.
            }
        }
        GF.UI.ShowToast(text, ToastSeconds);
    }

    /// <summary>Opens a feedback e-mail to the configured address, with the player's id in the subject and body.</summary>
    public void Feedback()
    {
        var email = GF.Config.GetString("FeedbackEmail", "");
        var uuid = GF.UserData?.UUID ?? "";
        var subject = string.Format(CultureInfo.InvariantCulture, "{0}[ID-{1}]", BuildSettings.Current.ProductName, uuid);
        var body = string.Format(CultureInfo.InvariantCulture, "[ID]:{0}\n[Content]:\n", uuid);
        OpenUrl(FeedbackUrl(email, subject, body));
    }

    /// <summary>The mail address with subject and body escaped, so no character of them can change the address.</summary>
    public static string FeedbackUrl(string email, string subject, string body) =>
        string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}",
            (email ?? "").Trim(), Uri.EscapeDataString(subject ?? ""), Uri.EscapeDataString(body ?? ""));

    /// <summary>Opens the configured privacy policy page, served by the game server's host.</summary>
    public void OpenPolicy() => OpenUrl(PolicyAddress(GF.Config.GetString("PolicyUrl", ""), Const.ServerAddress));

    /// <summary>
    /// The shipped address names a page of our server on this machine at its stand-alone port. A game that plays
    /// against a server of this machine on another port (the embedded one on the port it took) finds the page there;
    /// any other address stands as configured.
    /// </summary>
    public static string PolicyAddress(string policyUrl, string serverAddress)
    {
        if (!Uri.TryCreate(policyUrl, UriKind.Absolute, out var policy) || !policy.IsLoopback || policy.Scheme is not ("http" or "https"))
            return policyUrl;
        if (!Uri.TryCreate(serverAddress, UriKind.Absolute, out var server) || !server.IsLoopback || server.Scheme is not ("http" or "https"))
            return policyUrl;
        return new UriBuilder(policy) { Scheme = server.Scheme, Host = server.Host, Port = server.Port }.Uri.AbsoluteUri;
    }

    /// <summary>Opens the game's store page.</summary>
    public void OpenAppstore() =>
        OpenUrl(string.Format(CultureInfo.InvariantCulture, StorePageFormat, Uri.EscapeDataString(BuildSettings.Current.PackageId)));

    /// <summary>A desktop has no background to go to: the game quits.</summary>
    public void MoveTaskToBack() => GF.Shutdown(ShutdownType.Quit);

    /// <summary>Hands a web or mail address to the operating system; anything else is refused with a warning.</summary>
    public bool OpenUrl(string? url)
    {
        if (!UrlPolicy.TryNormalize(url, out var uri))
        {
            Log.Warning("Refused to open '{0}': only http, https and mailto addresses are opened.", url ?? "");
            return false;
        }
        return UrlOpener.Open(uri);
    }
}
