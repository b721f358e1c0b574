using System.Net;
using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// The query parameters of the host page the game runs in. On the desktop the page is the address
/// given by --page-url; without one no parameters arrive and the table stays empty.
/// </summary>
public sealed class RequestParameters : Component
{
    public const string AppName = "fennick.ostrel";

    public static Dictionary<string, string> parameters = new(StringComparer.Ordinal);

    private string url = "";

    internal static void ResetState() => parameters = new Dictionary<string, string>(StringComparer.Ordinal);

    public override void Awake()
    {
        url = LaunchSettings.PageUrl ?? "";
        // The desktop has no page to run a script in; the host hands over what the page's script would send.
        if (url.Length == 0) return;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)) url = uri.AbsoluteUri;
        SetRequestParameters(QueryOf(url) + "&myAppname=" + AppName);
    }

    /// <summary>Parses "?a=1&amp;b" style text into the table, then adds "Url". A key seen again takes the later value.</summary>
    public void SetRequestParameters(string parametersString)
    {
        foreach (var piece in (parametersString ?? "").Split(['?', '&'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('=');
            string key = WebUtility.UrlDecode(parts[0]);
            parameters[key] = parts.Length >= 2 ? WebUtility.UrlDecode(parts[1]) : "";
        }
        parameters["Url"] = url;
    }

    public static bool HasKey(string key) => parameters.ContainsKey(key);

    /// <summary>The value of a key; empty for a key that is not there (callers ask <see cref="HasKey"/> first).</summary>
    public static string GetValue(string key) => parameters.TryGetValue(key, out var v) ? v : "";

    public static bool RemoveKey(string key) => parameters.Remove(key);

    private static string QueryOf(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) return uri.Query;
        int q = address.IndexOf('?');
        return q < 0 ? "" : address[q..];
    }
}
