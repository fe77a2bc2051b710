using System.Reflection;

namespace Flipline.Bench;

/// <summary>
/// Runs one benchmark by name: `dotnet run -c Release --project bench/Flipline.Bench -- NAME [args]`.
/// A benchmark is any class in this assembly named NAME + "Bench" with a static Run(string[]) method.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Bench", StringComparison.Ordinal) && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]) is not null)
            .ToDictionary(t => t.Name[..^"Bench".Length].ToLowerInvariant(), t => t);
        if (args.Length == 0 || !benches.TryGetValue(args[0].ToLowerInvariant(), out var type))
        {
            Console.Error.WriteLine("usage: Flipline.Bench NAME [args]; NAME is one of: " + string.Join(", ", benches.Keys.Order()));
            return 2;
        }
        var result = type.GetMethod("Run", [typeof(string[])])!.Invoke(null, [args[1..]]);
        return result is int code ? code : 0;
    }
}
