using System.Reflection;
using System.Runtime.CompilerServices;

namespace Flipline.Engine.Hosting;

/// <summary>
/// Compiles the methods marked <see cref="MethodImplOptions.AggressiveOptimization"/> on a
/// background thread at the start. They are not in the compiled image (the JIT compiles them
/// fully at their first call), and a ride's first frames met them all at once on the main thread:
/// tens of milliseconds of compiling before the first ride got going.
/// </summary>
public static class CompileAhead
{
    /// <summary>Starts compiling those methods of <paramref name="assemblies"/>; returns at once.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Compile(assemblies))
        {
            IsBackground = true,
            Name = "compile ahead",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles them on this thread; returns how many were compiled.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All))
                {
                    if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0
                        || method.IsAbstract || method.ContainsGenericParameters) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or InvalidProgramException or BadImageFormatException)
                    {
                        // Compiled at its first call instead.
                    }
                }
            }
        }
        return compiled;
    }
}
