/*
 * Finds the benchmarks in this assembly by reflection, runs the one named by the first argument
 * and returns its result as the exit code.
 */
namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Each command needs a public parameterless constructor; one without it throws here,
        // whichever benchmark was asked for.
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length > 0 ? commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (chosen == null)
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [options]");
            foreach (var c in commands) Console.Error.WriteLine($"  {c.Name,-10} {c.Description}");
            return 2;
        }
        // Drops the name, so "tap --taps 5" reaches Run as "--taps 5".
        return chosen.Run(args[1..]);
    }
}
