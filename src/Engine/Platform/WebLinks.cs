namespace Kestrom.Engine.Platform;

/// <summary>The one rule every platform applies before opening a link: http and https only.</summary>
public static class WebLinks
{
    public static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
