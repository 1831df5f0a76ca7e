namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("furrow: the desktop host is being built");
        return args.Length == 0 ? 0 : 2;
    }
}
