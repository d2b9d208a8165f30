namespace Sandspan.Bench;

public static class Program
{
    public static int Main()
    {
        Console.WriteLine("bench failed: no figures yet");
        return 1;
    }
}
