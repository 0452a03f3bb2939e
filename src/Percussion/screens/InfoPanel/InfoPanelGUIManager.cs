using System.Numerics;
using Kestrom.Engine.Scene;

/// <summary>
/// The information panel: static content that places itself once, at its first activation, at world x 0
/// and y a tenth of the view's height up when adverts are off (y 0 otherwise), keeping its z. Its canvases
/// are screen canvases, which draw by the window and not by their object's world position, so the move
/// places nothing wrongly on screen. Game thread only.
/// </summary>
public class InfoPanelGUIManager : Component
{
    protected override void Start()
    {
        bool noAds = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.DisableAds) ?? false;
        float y = noAds ? 0.1f * Settings.OrthographicHeight : 0f;
        SceneObject.WorldPosition = new Vector3(0f, y, SceneObject.WorldPosition.Z);
    }
}
