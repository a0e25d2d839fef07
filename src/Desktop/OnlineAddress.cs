namespace Tumble.Desktop;

/// <summary>An online service address: absolute http or https, taken as a folder so that routes append to it.</summary>
public static class OnlineAddress
{
    public static bool TryParse(string text, out Uri address)
    {
        address = null!;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return false;
        address = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        return true;
    }
}
