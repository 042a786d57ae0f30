using BenchmarkDotNet.Running;

namespace KivoCats.Bench;

/// <summary>
/// dotnet run -c Release --project bench/KivoCats.Bench -- NAME [args]   runs a named benchmark command;
/// dotnet run -c Release --project bench/KivoCats.Bench -- --filter '*'   runs the BenchmarkDotNet classes.
/// </summary>
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        if (args is [StartupBenchCommand.BareStart])
        {
            // The start-up bench's bare process: the runtime up to Main, nothing else.
            Console.WriteLine(StartupBenchCommand.BareStart);
            return 0;
        }
        var commands = typeof(BenchProgram).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name)
            .ToList();
        if (args.Length > 0)
        {
            var command = commands.FirstOrDefault(c => c.Name == args[0]);
            if (command != null)
            {
                return command.Run(args[1..]);
            }
        }
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("Benchmark commands:");
            foreach (var c in commands)
            {
                Console.WriteLine("  " + c.Name.PadRight(16) + c.Description);
            }
            Console.WriteLine("BenchmarkDotNet classes: --filter '*' (or --list flat)");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
