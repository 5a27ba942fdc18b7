/*
 * Checks that development code stays out of the game players get, first by inspecting its built
 * files, then by running it. One test reads the metadata of each Dischetto assembly in the game's
 * folder, and then the dependency list beside them. The other starts either build with a screen
 * name that does not exist and compares the screens its error lists. Both locate the builds
 * through GameProcess, which throws when they have not been built.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Dischetto.Dev;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// The game's executable as it ships holds no development screen and no test double: those live in
/// the development build the other tests run. The game's projects build the same assemblies in
/// every configuration, so the build beside the tests stands for the release one.
/// </summary>
public sealed class GameBuildTests
{
    /// <summary>The development assemblies, named as their namespaces are.</summary>
    private static readonly string[] Development = { "Dischetto.Dev", "Dischetto.DevDesktop", "Dischetto.AdsPlatform.Testing" };
    /// <summary>
    /// Matched without a namespace, so a development type compiled into a game assembly under
    /// another namespace is still caught. The last name is plain text, so a rename must be repeated
    /// here by hand.
    /// </summary>
    private static readonly string[] DevelopmentTypes = { nameof(EngineCheckScreen), nameof(AdsCheckScreen), nameof(AdsCheckStatus), nameof(DevScreens), "ScriptedPresenter" };

    /// <summary>
    /// The added dot keeps matches to whole segments: "Dischetto.Dev.X" matches "Dischetto.Dev",
    /// but "Dischetto.DevDesktop" needs its own entry.
    /// </summary>
    private static bool IsDevelopment(string ns) => Development.Any(d => ns == d || ns.StartsWith(d + ".", StringComparison.Ordinal));

    [Fact]
    public void The_games_build_neither_holds_nor_references_a_development_assembly_or_type()
    {
        string folder = Path.GetDirectoryName(GameProcess.GameExecutablePath())!;
        var assemblies = Directory.GetFiles(folder, "Dischetto.*.dll");
        // Without this, an empty folder would pass the loop below unchecked.
        Assert.Contains(Path.Combine(folder, "Dischetto.Game.dll"), assemblies);
        foreach (var file in assemblies)
        {
            using var pe = new PEReader(File.OpenRead(file));
            var md = pe.GetMetadataReader();
            string name = md.GetString(md.GetAssemblyDefinition().Name);
            Assert.False(IsDevelopment(name), $"the game's folder holds {name}");
            foreach (var h in md.AssemblyReferences)
            {
                string reference = md.GetString(md.GetAssemblyReference(h).Name);
                Assert.False(IsDevelopment(reference), $"{name} references {reference}");
            }
            // Nested types are included; their metadata namespace is empty, so only the name check
            // can catch them.
            foreach (var h in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(h);
                string ns = md.GetString(type.Namespace), typeName = md.GetString(type.Name);
                Assert.False(IsDevelopment(ns) || DevelopmentTypes.Contains(typeName), $"{name} holds {ns}.{typeName}");
            }
        }
        string deps = File.ReadAllText(Path.Combine(folder, "Dischetto.Desktop.deps.json"));
        // Libraries are keyed "name/version", so the quote and slash pin the whole name.
        foreach (var d in Development) Assert.DoesNotContain($"\"{d}/", deps, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_screen_lists_the_development_screens_only_in_the_development_build(bool development)
    {
        string exe = development ? GameProcess.ExecutablePath() : GameProcess.GameExecutablePath();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = Tools.Run("dotnet", new[] { exe, "--data-dir", Tools.TempDir("build"), "--screen", "NoSuchScreen" }, noDisplay);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("no screen named 'NoSuchScreen'. Screens: Menu, ", r.stderr);
        // The equality works both ways: each name must appear in the development build and be
        // absent from the game's.
        foreach (var screen in new[] { EngineCheckScreen.Name, AdsCheckScreen.Name })
            Assert.True(development == r.stderr.Contains(screen, StringComparison.Ordinal), r.stderr);
    }
}
