using System.Reflection;

namespace BusGame.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "--list" or "--help")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/BusGame.Bench -- NAME [options]");
            Console.WriteLine("Benchmarks:");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-20} {b.Description}");
            return 0;
        }

        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"No benchmark named '{args[0]}'. Known: {string.Join(", ", all.Select(b => b.Name))}.");
            return 2;
        }
#if DEBUG
        Console.Error.WriteLine("Warning: a Debug build; figures mean little. Use -c Release.");
#endif
        try
        {
            bench.Run(args[1..]);
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Console.Error.WriteLine($"{bench.Name} failed: {e.InnerException}");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{bench.Name} failed: {e}");
            return 1;
        }
    }
}
