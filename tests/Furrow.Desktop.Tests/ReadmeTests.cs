/*
 * Registers the game's commands on a driver and fails with the names of those that have no row in
 * the README's table.
 */
using System.Text.RegularExpressions;
using Furrow.Engine.Automation;
using Furrow.Game.Content;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>The README is where people learn the driver's commands; it must list every one the game has.</summary>
public sealed class ReadmeTests
{
    [Fact]
    public void The_readme_command_table_lists_every_automation_command_of_the_game()
    {
        using var engine = new Engine.Engine();
        var driver = new AutomationDriver(engine);
        GameAutomation.Register(driver);

        var readme = File.ReadAllText(Path.Combine(RepositoryFiles.Root, "README.md"));
        // A row counts only if it starts like "| `ads` |", with lower-case letters alone between
        // the backticks. Rows for unknown commands pass, since only missing ones are collected.
        var listed = Regex.Matches(readme, @"^\| `([a-z]+)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var missing = driver.Commands.Where(c => !listed.Contains(c)).ToList();
        Assert.True(missing.Count == 0, $"README.md does not describe: {string.Join(", ", missing)}");
    }
}
