using System.Text.RegularExpressions;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>The desktop program knows the engine and the game's <c>IHostedGame</c>, and names the game in one place.</summary>
public sealed class HostBoundaryTests
{
    // Program.cs hands the game over; nothing else in the program may name it.
    private static readonly string[] AllowedToNameTheGame = ["Program.cs"];

    [Fact]
    public void Only_the_program_start_names_the_game()
    {
        var desktop = Path.Combine(RepositoryFiles.Root, "src", "Furrow.Desktop");
        var naming = Directory.EnumerateFiles(desktop, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => !AllowedToNameTheGame.Contains(Path.GetRelativePath(desktop, f)))
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bFurrow\.Game\b"))
            .Select(f => Path.GetRelativePath(desktop, f))
            .ToList();
        Assert.True(naming.Count == 0, $"these files reach into the game instead of going through IHostedGame: {string.Join(", ", naming)}");
        Assert.Single(Regex.Matches(File.ReadAllText(Path.Combine(desktop, "Program.cs")), @"\bFurrow\.Game\."));
    }
}
