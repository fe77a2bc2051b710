using System.Reflection;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Core;

/// <summary>The methods left to the JIT are compiled ahead by a background thread at the start.</summary>
public class CompileAheadTests
{
    [Fact]
    public void The_engine_methods_left_to_the_jit_are_found_and_compiled()
    {
        var marked = typeof(Transform).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Count(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0);
        Assert.True(marked >= 10, $"{marked} methods marked");
        Assert.Equal(marked, CompileAhead.Compile([typeof(Transform).Assembly]));
        // The background start returns at once and finishes on its own.
        Assert.True(CompileAhead.Start(typeof(Transform).Assembly).Join(TimeSpan.FromSeconds(30)));
    }
}
