using System.Reflection;

namespace Kestrom.Engine.Tests.Platform;

public class NativeCodeTests
{
    [Fact]
    public void TheEngineCallsNoNativeLibraryItself()
    {
        // Native calls belong to the hosts, behind the engine's interfaces; the engine keeps managed fallbacks.
        var native = typeof(Runtime).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
            .Select(m => $"{m.DeclaringType!.FullName}.{m.Name}");
        Assert.Empty(native);
    }
}
