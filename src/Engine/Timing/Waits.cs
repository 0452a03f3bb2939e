namespace Kestrom.Engine.Timing;

/// <summary>
/// What a timed routine may yield:
/// <list type="bullet">
/// <item><c>null</c>: resume on the next frame;</item>
/// <item><see cref="WaitForSeconds"/>: resume on the first later frame at whose start at least that much frame time has passed;</item>
/// <item><see cref="WaitForEndOfFrame"/>: resume after this frame was drawn;</item>
/// <item><see cref="WaitUntil"/>: resume once the condition holds (checked at once, then once a frame);</item>
/// <item>an <see cref="System.Collections.IEnumerator"/>: run it as a nested routine, resume when it ends;</item>
/// <item>a <see cref="Routine"/>: resume when that routine has ended.</item>
/// </list>
/// </summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
