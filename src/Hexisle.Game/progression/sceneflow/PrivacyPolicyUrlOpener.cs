using Hexisle.Platform.Authoring;

/// <summary>
/// Opens the store's data-safety page of this application (or the designer's own address) in the system browser.
/// Only absolute http and https addresses are opened.
/// </summary>
public sealed class PrivacyPolicyUrlOpener : Component
{
    internal bool _overrideUrl;
    internal string _url = "";
    /// <summary>Holds the store's data-safety address.</summary>
    internal GameSettings? _settings;

    [Bindable]
    public void OpenUrl()
    {
        string? address = Address();
        if (address == null) return;
        Application.OpenUrl(address);
    }

    /// <summary>The address <see cref="OpenUrl"/> opens, or null (logged) when there is none fit to open.</summary>
    public string? Address()
    {
        string address;
        if (_overrideUrl)
        {
            address = _url ?? "";
        }
        else
        {
            string store = _settings?.DataSafetyUrl ?? "";
            if (store.Length == 0)
            {
                TalvoLogger.Error("PrivacyPolicyUrlOpener: the store's data-safety address is not set.", SceneObject);
                return null;
            }
            // The identifier is a query value: escaped, so it cannot add parameters or change the address.
            char join = store.Contains('?', StringComparison.Ordinal) ? '&' : '?';
            address = $"{store}{join}id={Uri.EscapeDataString(Application.Identifier)}";
        }
        if (!IsWebAddress(address))
        {
            TalvoLogger.Warning($"PrivacyPolicyUrlOpener: '{address}' is not an absolute http or https address; nothing is opened.", SceneObject);
            return null;
        }
        return address;
    }

    internal static bool IsWebAddress(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
           && !string.IsNullOrEmpty(uri.Host);
}
