namespace Kestrom.Percussion.Screens.Splash;

/// <summary>The splash's object and child names; its scene builder and its controller both use these.</summary>
public static class SplashPaths
{
    public const string ObjectName = "SplashScreen";
    public const string Container = "Container";
    public const string Backdrop = "Container/Backdrop";
    public const string Picture = "Container/Picture";
}
