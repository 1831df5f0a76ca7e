namespace Furrow.Artwork;

/// <summary>
/// Writes every advert picture the game ships: <c>dotnet run --project tools/Furrow.Artwork</c> from the
/// repository writes them into src/Furrow.Game/Content/CrossPromotion/images (or into the folder given
/// as the one argument). The same drawing code always writes the same files.
/// </summary>
public static class Program
{
    public const string ShippedImages = "src/Furrow.Game/Content/CrossPromotion/images";

    public static int Main(string[] args)
    {
        if (args.Length > 1 || args is ["--help" or "-h"])
        {
            Console.Error.WriteLine($"usage: Furrow.Artwork [FOLDER]   (default: {ShippedImages} of the repository)");
            return 2;
        }
        var folder = args.Length == 1 ? args[0] : FindRepository() is { } repository ? Path.Combine(repository, ShippedImages) : null;
        if (folder == null)
        {
            Console.Error.WriteLine("Furrow.Artwork: no Furrow.slnx above this folder; run it inside the repository or name the folder");
            return 2;
        }
        Directory.CreateDirectory(folder);
        foreach (var name in CPArtwork.Names)
        {
            var file = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(file, ArtworkPng.Encode(CPArtwork.Draw(name)!));
            Console.WriteLine(file);
        }
        return 0;
    }

    private static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Furrow.slnx"))) return dir.FullName;
        return null;
    }
}
