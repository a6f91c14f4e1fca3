
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The game document shared across screens, the buy link and the four theme colours.</summary>
public static class GameData
{
    private static JsonValue? _dataJson;

    /// <summary>The parsed game document; loaded on first read when no screen has set it.</summary>
    public static JsonValue? dataJson
    {
        get => _dataJson ??= Documents.load("gameData");
        set => _dataJson = value;
    }

    /// <summary>The buy link; the studio's page until the menu sets the store link.</summary>
    public static string? buyGameLink = DefaultBuyLink;

    public const string DefaultBuyLink = "https://www.coquelicot-jeux.fr/";

    public static Color colorLight = ColorConversions.FromHsv(73f / 360f, 0.25f, 0.93f);
    public static Color colorNormal = ColorConversions.FromHsv(72f / 360f, 0.88f, 0.78f);
    public static Color colorDark = ColorConversions.FromHsv(74f / 360f, 0.89f, 0.5f);
    public static Color colorMenu = colorDark;

    /// <summary>Reads "colors" of a game document: applied only when "light", "normal" and "dark" are all present.</summary>
    public static void applyColors(JsonValue? doc)
    {
        var colors = doc?["colors"];
        if (colors?["light"] is null || colors["normal"] is null || colors["dark"] is null) return;
        colorLight = Parse(colors["light"], colorLight);
        colorNormal = Parse(colors["normal"], colorNormal);
        colorDark = Parse(colors["dark"], colorDark);
        colorMenu = Parse(colors["menu"], colorMenu);
    }

    private static Color Parse(JsonValue? v, Color keep) =>
        ColorConversions.TryParseHtml(v?.String, out var c) ? c : keep;

    internal static void ResetClassState()
    {
        _dataJson = null;
        buyGameLink = DefaultBuyLink;
        colorLight = ColorConversions.FromHsv(73f / 360f, 0.25f, 0.93f);
        colorNormal = ColorConversions.FromHsv(72f / 360f, 0.88f, 0.78f);
        colorDark = ColorConversions.FromHsv(74f / 360f, 0.89f, 0.5f);
        colorMenu = colorDark;
    }
}
