using System.Numerics;
using Korvex.Ads;
using Korvex.Runtime;
using Korvex.Drive.Data;

namespace Korvex.Drive.Ads;

/// <summary>Puts the advert service, set up from the game's advert content, into an engine.</summary>
internal static class HouseAds
{
    /// <summary>The engine's advert service, added from content when it has none.</summary>
    public static AdService Install(Engine engine)
    {
        if (engine.GetSystem<AdService>() is { } present) return present;
        var content = GameData.Get<AdvertContent>(engine, GameData.AdvertsFile);
        var service = engine.AddSystem(new AdService(content.Service));
        service.Adverts = content.Cards.Select(ToAdvert).ToArray();
        return service;
    }

    private static HouseAdvert ToAdvert(AdvertCard card)
    {
        float Channel(int i) => card.Rgb.Length > i ? Math.Clamp(card.Rgb[i], 0, 255) / 255f : 0f;
        return new HouseAdvert(card.Title, card.Line, new Vector4(Channel(0), Channel(1), Channel(2), 1f));
    }
}
