namespace Kestrom.EndToEnd.Support;

/// <summary>
/// The one place where a test waits on the wall clock. The kit under test here is another process that
/// runs in real time, so a player's pace between two hits can only be real time too; headless tests
/// step frames instead and never come here.
/// </summary>
public static class RealTime
{
    public static void Pause(TimeSpan span) => Thread.Sleep(span);
}
