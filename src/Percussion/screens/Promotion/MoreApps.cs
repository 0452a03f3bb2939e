using Kestrom.Percussion.Utils;
namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>The store pages of the maker's other apps, one link or none per <see cref="App"/>, as the
/// packaged links file gives them under the apps' names here (<see cref="ProductLinks"/>).</summary>
public static class MoreApps
{
    /// <summary>Twelve slots for the maker's other apps; which app each one is, is the links file's business.</summary>
    public enum App
    {
        Slot0 = 0, Slot1 = 1, Slot2 = 2, Slot3 = 3, Slot4 = 4, Slot5 = 5,
        Slot6 = 6, Slot7 = 7, Slot8 = 8, Slot9 = 9, Slot10 = 10, Slot11 = 11,
    }

    /// <summary>The app's store page, or the empty text for a value without a link.</summary>
    public static string AppToString(App app) => Enum.IsDefined(app) ? ProductLinks.Current.MoreApp(app.ToString()) : "";
}
