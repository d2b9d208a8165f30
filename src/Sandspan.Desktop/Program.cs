namespace Sandspan.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Sandspan: the desktop host is being assembled.");
        return args.Length == 0 ? 0 : 2;
    }
}
