namespace Kestrom.EndToEnd.Kit;

/// <summary>One of the nine pads as a player meets it: where it is in the scene, its keys, its sound.</summary>
/// <param name="Name">The scene object's name; its layout path ends with "/" + Name.</param>
/// <param name="Sample">The sample it plays at start (sound set 1, hi-hat open).</param>
/// <param name="Keys">X keysyms on a US layout, main key first.</param>
public sealed record Pad(string Name, string Sample, params string[] Keys)
{
    public override string ToString() => Name;
}
