using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;

/// <summary>
/// The game's diagnostics. Debug and warning lines are written only in a development build (the
/// engine's log sink decides); errors always. Nothing here is shown to the user.
/// </summary>
public static class Log
{
    public static void LogD(string message) => Logger.Debug(message);

    public static void LogD(object? message) => Logger.Debug(Text(message));

    public static void LogD(string message, SceneObject? context) => Logger.Debug(WithContext(message, context));

    public static void LogW(string message) => Logger.Warning(message);

    public static void LogW(string message, SceneObject? context) => Logger.Warning(WithContext(message, context));

    public static void LogE(string message) => Logger.Error(message);

    /// <summary>The exception with its type, message and stack trace.</summary>
    public static void LogE(Exception exception) => Logger.Error(exception.ToString());

    public static void LogE(object? message) => Logger.Error(Text(message));

    public static void LogE(string message, SceneObject? context) => Logger.Error(WithContext(message, context));

    private static string Text(object? message) => message?.ToString() ?? "null";

    // The engine's log has no link to an object, so the object's path goes into the line: that is what
    // a reader needs to find the object in the scene.
    private static string WithContext(string message, SceneObject? context) =>
        context is null ? message : $"{message} [{context.Path}]";
}
