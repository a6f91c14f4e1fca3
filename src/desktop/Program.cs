namespace Coquelicot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Coquelicot");
        return 0;
    }
}
