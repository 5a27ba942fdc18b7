using System.Reflection;

namespace Dischetto.Bench;

/// <summary>One named measurement. Add a class that implements this and it shows up by its name.</summary>
public interface IBenchCase
{
    string Name { get; }
    string Description { get; }
    /// <summary>Runs and prints the figures; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var cases = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCase).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCase)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Bench -- CASE [options]\n\nCases:");
            foreach (var c in cases) Console.WriteLine($"  {c.Name,-10} {c.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = cases.FirstOrDefault(c => string.Equals(c.Name, args[0], StringComparison.OrdinalIgnoreCase));
        if (chosen is null)
        {
            Console.Error.WriteLine($"no bench case '{args[0]}'; cases: {string.Join(", ", cases.Select(c => c.Name))}");
            return 2;
        }
#if DEBUG
        Console.WriteLine("note: a Debug build; use -c Release for figures worth comparing");
#endif
        return chosen.Run(args[1..]);
    }

    /// <summary>The repository's top folder (where Dischetto.slnx is), found from the build output.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dischetto.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dischetto.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Dischetto.slnx not found above the bench");
    }

    internal static string Version => typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
}
