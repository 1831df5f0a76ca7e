using StbImageSharp;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>Runs on its own, after the parallel tests: two virtual displays started at the same moment can pick the same number.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialWindowCollection
{
    public const string Name = "serial window";
}

/// <summary>The automation driver with a real window: frames are drawn, pictures are taken, stdout stays clean.</summary>
[Collection(SerialWindowCollection.Name)]
public sealed class WindowAutomationTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [WindowFact]
    public void A_window_run_under_automation_draws_frames_and_writes_the_screenshot_where_asked()
    {
        Assert.NotNull(display.Display);
        using var home = new TempDir();
        var shot = home["pictures/deep/first.png"];
        using var furrow = new FurrowProcess(home.Path, new Dictionary<string, string> { ["DISPLAY"] = display.Display! },
            "--automation", "--data-dir", home["saves"]);

        // Every line read back parses as an answer: the window's and the sound device's own start-up
        // messages went to the error stream.
        Assert.Equal(30, furrow.Send("""{"cmd":"advance","frames":30}""")["frame"]!.GetValue<long>());
        var answer = furrow.Send($$"""{"cmd":"screenshot","path":"{{shot}}"}""");
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString());
        Assert.Equal(shot, answer["path"]!.GetValue<string>());
        Assert.Equal(30, furrow.Send("""{"cmd":"scene"}""")["frame"]!.GetValue<long>()); // a picture is not a frame
        Assert.True(furrow.Send("""{"cmd":"quit"}""")["ok"]!.GetValue<bool>());
        Assert.Equal(0, furrow.WaitForExit());

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3) colours.Add(image.Data[i] | image.Data[i + 1] << 8 | image.Data[i + 2] << 16);
        Assert.True(colours.Count > 50, $"the picture shows only {colours.Count} colours");
    }
}
