using System.Runtime.CompilerServices;
using System.Text.Json;
using Kestrom.Engine;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// The product's links, read from one packaged resource ("Links.json"): the follow-us pages, the other
/// apps' store pages, the rating pages and the menu's advert. A build that has pages of its own fills them
/// in there, and only there; this project owns none, so the shipped file holds empty links and every
/// button for one is hidden. A link that is not http or https is dropped at load with a warning, so it is
/// never shown nor handed to the platform. A missing or damaged file gives empty links and one error line.
/// Loaded once per resource store. Any thread.
/// </summary>
public sealed class ProductLinks
{
    public const string ResourcePath = "Links.json";

    /// <summary>The advertising network's application identifier (32 hexadecimal digits) for Tizen; the
    /// desktop shows no adverts.</summary>
    public const string TizenAdsApplicationId = "";

    private static readonly ConditionalWeakTable<IResourceStore, ProductLinks> Loaded = new();

    private readonly Dictionary<string, string> followUs;
    private readonly Dictionary<string, string> moreApps;

    private ProductLinks(Dictionary<string, string> followUs, Dictionary<string, string> moreApps)
    {
        this.followUs = followUs;
        this.moreApps = moreApps;
    }

    /// <summary>No links at all.</summary>
    public static ProductLinks Empty { get; } = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));

    /// <summary>The links of the running game's resources (none outside a game).</summary>
    public static ProductLinks Current => Runtime.HasCurrent ? Of(Runtime.Current.Resources) : Empty;

    public static ProductLinks Of(IResourceStore resources) => Loaded.GetValue(resources, Load);

    /// <summary>The app's own page in the Android store.</summary>
    public string RateUsAndroid { get; private init; } = "";

    /// <summary>A deep link to the app's product page in the Tizen store.</summary>
    public string RateUsTizen { get; private init; } = "";

    /// <summary>The app's page in the iOS App Store.</summary>
    public string RateUsIos { get; private init; } = "";

    /// <summary>The Android store page of another app of the same maker (the menu's advert).</summary>
    public string MenuAdAndroid { get; private init; } = "";

    /// <summary>The Android store page of a second app of the same maker (the menu's advert on Tizen and iOS).</summary>
    public string SecondAppAndroid { get; private init; } = "";

    /// <summary>The follow-us link named <paramref name="name"/> (a <c>TypeOfFollow</c> name), or empty.</summary>
    public string FollowUs(string name) => followUs.GetValueOrDefault(name, "");

    /// <summary>The store page of the app named <paramref name="name"/> (a <c>MoreApps.App</c> name), or empty.</summary>
    public string MoreApp(string name) => moreApps.GetValueOrDefault(name, "");

    private static ProductLinks Load(IResourceStore resources)
    {
        var text = resources.LoadText(ResourcePath);
        if (text is null)
        {
            Log.LogE($"The resource \"{ResourcePath}\" is missing: no links are shown.");
            return Empty;
        }
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.LogE($"The resource \"{ResourcePath}\" is not a links file ({e.Message}): no links are shown.");
            return Empty;
        }
    }

    /// <summary>The links of a links file: objects "followUs" and "moreApps" (name → link), "rateUs"
    /// ("android", "tizen", "ios") and "menuAd" ("android", "secondApp"); any part may be absent.</summary>
    public static ProductLinks Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("the file is not a JSON object");
        var rate = Group(root, "rateUs");
        var ad = Group(root, "menuAd");
        return new ProductLinks(Group(root, "followUs"), Group(root, "moreApps"))
        {
            RateUsAndroid = rate.GetValueOrDefault("android", ""),
            RateUsTizen = rate.GetValueOrDefault("tizen", ""),
            RateUsIos = rate.GetValueOrDefault("ios", ""),
            MenuAdAndroid = ad.GetValueOrDefault("android", ""),
            SecondAppAndroid = ad.GetValueOrDefault("secondApp", ""),
        };
    }

    private static Dictionary<string, string> Group(JsonElement root, string name)
    {
        var links = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.TryGetProperty(name, out var group) || group.ValueKind == JsonValueKind.Null) return links;
        if (group.ValueKind != JsonValueKind.Object) throw new InvalidOperationException($"\"{name}\" is not an object");
        foreach (var entry in group.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
            {
                Log.LogW($"Links: {name}.{entry.Name} is not a text; left empty.");
                continue;
            }
            var link = entry.Value.GetString()!.Trim();
            if (link.Length == 0) continue;
            if (!WebLinks.IsWebLink(link))
            {
                Log.LogW($"Links: {name}.{entry.Name} is not an http or https link; left empty.");
                continue;
            }
            links[entry.Name] = link;
        }
        return links;
    }
}
