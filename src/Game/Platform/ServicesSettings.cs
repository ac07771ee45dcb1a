using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Where the device-service stand-ins point. The shipped defaults are in content/services.json; a
/// services.json in the data folder overrides any of its members, and the command line overrides the remote
/// configuration address.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services.json";
    /// <summary>A handful of settings; a file much larger than this is not them.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>"none", an http(s) address, or empty for the document shipped in content/.</summary>
    public string RemoteConfig { get; set; } = "";
    public bool ConsentRequired { get; set; } = true;
    public string ApplicationId { get; set; } = "app.groovesquad.mix";
    public string ProductName { get; set; } = Boot.GameInfo.Title;
    /// <summary>The store's page of the app, completed with "id=" and the application id; https only.</summary>
    public string StoreAppLink { get; set; } = "https://store.groovesquad.example/app/details";
    public string StoreWebPage { get; set; } = "https://store.groovesquad.example/details";

    /// <summary>The current run's settings.</summary>
    public static ServicesSettings Current
    {
        get => Boot.Services.GameServices.Current.Settings;
        set => Boot.Services.GameServices.Current.Settings = value;
    }

    public static ServicesSettings Load(string contentDir, string? dataFolder)
    {
        var s = new ServicesSettings();
        Merge(s, Path.Combine(contentDir, FileName));
        if (dataFolder != null) Merge(s, Path.Combine(dataFolder, FileName));
        return s;
    }

    private static void Merge(ServicesSettings s, string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllBytes(path, MaxBytes));
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "remote_config" when m.Value.ValueKind == JsonValueKind.String: s.RemoteConfig = m.Value.GetString()!; s.RemoteConfigOrigin = path; break;
                    case "consent_required" when m.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: s.ConsentRequired = m.Value.GetBoolean(); break;
                    case "application_id" when m.Value.ValueKind == JsonValueKind.String: s.ApplicationId = m.Value.GetString()!; break;
                    case "product_name" when m.Value.ValueKind == JsonValueKind.String: s.ProductName = m.Value.GetString()!; break;
                    case "store_app_link" when m.Value.ValueKind == JsonValueKind.String: s.StoreAppLink = m.Value.GetString()!; break;
                    case "store_web_page" when m.Value.ValueKind == JsonValueKind.String: s.StoreWebPage = m.Value.GetString()!; break;
                    default: Log.Warning($"{path}: \"{m.Name}\" is unknown or of the wrong kind; ignored"); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"{path} cannot be read ({e.Message}); its settings are not used");
        }
    }

    /// <summary>Where <see cref="RemoteConfig"/> was set: "--remote-config", or the services.json that set it last.</summary>
    public string RemoteConfigOrigin { get; set; } = "the built-in settings";

    /// <summary>Why <see cref="RemoteConfigSource"/> gave no address, in the words a failed fetch uses; null when it gave one.</summary>
    public string? NoRemoteConfigReason { get; private set; }

    /// <summary>The address the remote configuration reads, or null for "none" (every fetch fails).</summary>
    public Uri? RemoteConfigSource(string contentDir)
    {
        NoRemoteConfigReason = null;
        string v = RemoteConfig.Trim();
        if (v.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            NoRemoteConfigReason = RemoteConfigOrigin == "--remote-config"
                ? "no remote configuration address (--remote-config none)"
                : $"no remote configuration address (\"remote_config\": \"none\" in {RemoteConfigOrigin})";
            return null;
        }
        if (v.Length == 0) return new Uri(Path.GetFullPath(Path.Combine(contentDir, "remote-config.json")));
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return uri;
        NoRemoteConfigReason = $"the remote configuration address \"{v}\" of {RemoteConfigOrigin} is not an http(s) address, so nothing is fetched";
        Log.Error($"Remote configuration address \"{v}\" ({RemoteConfigOrigin}) is not an http(s) address; every fetch fails this run");
        return null;
    }

    /// <summary>A store address with the application id under "id".</summary>
    public string StoreAddress(string page) => page + (page.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "id=" + Uri.EscapeDataString(ApplicationId);
}
